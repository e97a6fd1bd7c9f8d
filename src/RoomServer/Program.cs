namespace Delvers.RoomServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Delvers room server: not built yet.");
        return 0;
    }
}
