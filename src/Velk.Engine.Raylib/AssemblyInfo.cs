namespace Velk.Engine.Raylib;
