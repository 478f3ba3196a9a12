namespace Varomil.Desktop;

/// <summary>The varomil executable.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Varomil: the window arrives with the desktop shell.");
        return args.Length == 0 ? 0 : 2;
    }
}
