namespace Backend.Server;

public static class ServerMain
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Backend.Server " + string.Join(' ', args));
        return 0;
    }
}
