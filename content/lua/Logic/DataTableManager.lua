-- The configuration tables: each table is the module Config/<name>, loaded on first use.
DataTableManager = DataTableManager or {}

local tables = {}

local function load(name)
  local t = tables[name]
  if t == nil then
    local ok, rows = pcall(require, "Config/" .. name)
    if ok and type(rows) == "table" then
      t = rows
    else
      t = false
    end
    tables[name] = t
  end
  return t or nil
end

-- One row by id, or nil.
function DataTableManager.GetData(id, name)
  local t = load(name)
  if t == nil then return nil end
  return t[id]
end

-- The whole table keyed by row id, or nil.
function DataTableManager.GetAllData(name)
  return load(name)
end

-- The number of rows of a table (0 for a table that is not shipped).
function DataTableManager.GetDataCount(name)
  local t = load(name)
  if t == nil then return 0 end
  local n = 0
  for _ in pairs(t) do n = n + 1 end
  return n
end

return DataTableManager
