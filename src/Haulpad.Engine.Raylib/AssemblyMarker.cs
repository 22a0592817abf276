namespace Haulpad.Engine.Raylib; internal static class AssemblyMarker { }
