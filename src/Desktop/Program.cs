namespace OldHouse.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--check-fonts") return Fonts.FontCheck.Run(args);
        return 0;
    }
}
