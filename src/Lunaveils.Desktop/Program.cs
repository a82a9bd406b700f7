namespace Lunaveils.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Temporary look at the drawing layer: --gfx-demo [--screenshot PATH] [--frames N]
        if (args.Contains("--gfx-demo"))
        {
            var shot = Array.IndexOf(args, "--screenshot");
            var frames = Array.IndexOf(args, "--frames");
            return Engine.Raylib.RaylibDemo.Run(
                shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null,
                frames >= 0 && frames + 1 < args.Length && int.TryParse(args[frames + 1], out var n) ? n : 0);
        }
        Console.WriteLine("Lunaveils");
        return 0;
    }
}
