global using System.Numerics;
global using Updraft.Desktop;
global using Updraft.Engine;
