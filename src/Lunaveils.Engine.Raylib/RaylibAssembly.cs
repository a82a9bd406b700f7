namespace Lunaveils.Engine.Raylib; internal static class RaylibAssembly { }
