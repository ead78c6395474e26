namespace OldHouse.Platform;

public static class AppServices
{
    public static string identifier = "com.oldhouse.game";
    public static string version = "0.1.0";
}
