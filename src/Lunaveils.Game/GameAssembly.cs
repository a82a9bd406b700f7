namespace Orvani.Lunaveils; internal static class GameAssembly { }
