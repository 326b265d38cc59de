namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Runtime.Log.Info("client starting");
        return 0;
    }
}
