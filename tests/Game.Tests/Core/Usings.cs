global using System.Numerics;
global using Fivefold.Engine.Scenes;
global using Fivefold.Engine.Timing;
global using Varrow;
global using Fivefold.Engine.Content;
