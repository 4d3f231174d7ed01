namespace Velstra.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Velstra client");
        return 0;
    }
}
