namespace Engine;

/// <summary>Knows which thread runs the frame loop.</summary>
public static class MainThread
{
    private static int _id = -1;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _id;
    internal static void SetCurrent() => _id = Environment.CurrentManagedThreadId;
    internal static void Clear() => _id = -1;
}
