global using Pagoda.Engine.Core;
global using Pagoda.Engine.Math;
global using Pagoda.Engine.Platform;
global using RL = Raylib_cs.Raylib;
global using Rlgl = Raylib_cs.Rlgl;
