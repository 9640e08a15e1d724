namespace Purrlo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Purrlo");
        return 0;
    }
}
