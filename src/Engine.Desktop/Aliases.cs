// raylib's types share names with ours; ours win inside this assembly.
global using Mesh = Wobblepath.Engine.Rendering.Mesh;
global using Material = Wobblepath.Engine.Rendering.Material;
global using Texture = Wobblepath.Engine.Rendering.Texture;
global using TextureFilter = Wobblepath.Engine.Rendering.TextureFilter;
global using Color = Wobblepath.Engine.Color;
global using RlColor = Raylib_cs.Color;
global using TextureWrap = Wobblepath.Engine.Rendering.TextureWrap;
global using BlendMode = Wobblepath.Engine.Rendering.BlendMode;
