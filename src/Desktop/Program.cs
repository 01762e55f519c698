namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Platform.GameConsole.Log("CityGame desktop " + Platform.Application.Version);
        return 0;
    }
}
