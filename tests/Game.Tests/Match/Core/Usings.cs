global using System.Numerics;
global using Fivefold.Engine.Content;
global using Fivefold.Engine.Scenes;
global using Fivefold.Engine.Timing;
global using Varrow;
