namespace Orvani.Lunaveils.App; internal static class GameAssembly { }
