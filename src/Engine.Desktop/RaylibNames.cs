// The drawing library names a few types as the engine does (Color, Material, MouseButton, GamepadButton, GamepadAxis). Inside this
// project the engine's keep their plain names and the library's carry an Rl prefix, set here once.
global using RlColor = Raylib_cs.Color;
global using RlMaterial = Raylib_cs.Material;
global using RlMouseButton = Raylib_cs.MouseButton;
global using RlGamepadButton = Raylib_cs.GamepadButton;
global using RlGamepadAxis = Raylib_cs.GamepadAxis;
