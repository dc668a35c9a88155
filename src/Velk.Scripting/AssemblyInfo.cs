namespace Velk.Scripting;
