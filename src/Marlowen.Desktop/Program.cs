namespace Marlowen.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("marlowen: the desktop host is not built yet");
        return args.Length == 0 ? 1 : 2;
    }
}
