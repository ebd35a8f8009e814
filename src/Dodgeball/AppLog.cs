namespace Dodgeball;

/// <summary>The app's messages: progress to standard output, problems to standard error.</summary>
public static class AppLog
{
    public static void Info(string message) => Console.WriteLine(message);

    public static void Error(string message) => Console.Error.WriteLine(message);
}
