-- The local player's bag as the scripts keep it.
InventoryManager = InventoryManager or {}

-- Whether the bag has room for what is picked up (the sample's bag never fills).
function InventoryManager.IsCapacityEnoughToUse()
  return true
end

return InventoryManager
