// The engine's own Image, Color, Mesh, Material and Camera share names with raylib's; these say which is meant.
global using RImage = Raylib_cs.Image;
global using RColor = Raylib_cs.Color;
global using RMesh = Raylib_cs.Mesh;
global using RMaterial = Raylib_cs.Material;
global using RL = Raylib_cs.Raylib;
