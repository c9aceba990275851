namespace Tessarin;

/// <summary>A plain object with one shared instance, made on first use.</summary>
public class Singleton<T> where T : class, new()
{
    protected static T? instance;

    public static T Instance => instance ??= new T();

    public static bool IsValid => instance is not null;

    public static void Create() => instance ??= new T();

    public static void Destroy() => instance = null;
}
