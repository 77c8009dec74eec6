using BrennGameBasic;
using Engine;

namespace FrameCore.Base;

/// <summary>
/// The framework's own twin of <see cref="BrennGameBasic.Singleton{T}"/>, with the same rules and
/// messages: reading before creation logs an error and creates, a second creation logs an error.
/// No type of the game derives from it. State is kept per type T. Main thread only.
/// </summary>
public class Singleton<T> where T : class, new()
{
    protected static T? sInstance;
    protected static bool IsCreate;

    static Singleton()
    {
        SingletonStatics.Register(static () => { sInstance = null; IsCreate = false; });
    }

    public Singleton() { }

    /// <summary>The instance; reading it before creation logs an error and creates it.</summary>
    public static T Instance
    {
        get
        {
            if (!IsCreate)
            {
                Log.Error($"instance is null ! T:{typeof(T).FullName}");
                CreateInstance();
            }
            return sInstance!;
        }
    }

    /// <summary>Creates the instance; a second call logs an error and changes nothing.</summary>
    public static void CreateInstance()
    {
        if (IsCreate)
        {
            Log.Error($"instance has created ! T:{typeof(T).FullName}");
            return;
        }
        IsCreate = true;
        sInstance = new T();
    }

    /// <summary>Forgets the instance; the object itself is not told.</summary>
    public static void ReleaseInstance()
    {
        sInstance = null;
        IsCreate = false;
    }
}
