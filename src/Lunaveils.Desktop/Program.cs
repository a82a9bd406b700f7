namespace Lunaveils.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Lunaveils");
        return 0;
    }
}
