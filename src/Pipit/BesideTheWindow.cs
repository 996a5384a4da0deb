using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Pipit.Engine.Raylib;

namespace Pipit;

/// <summary>
/// Work done on a thread of its own while the window opens, which is native work on the main thread
/// and the longest step of start-up: the program makes its world and first screen here, so that the
/// first frame the window shows is the menu. Nothing done here may touch the window.
/// </summary>
internal sealed class BesideTheWindow<T>
{
    private readonly Thread _thread;
    private T? _result;
    private ExceptionDispatchInfo? _error;

    public BesideTheWindow(string name, Func<T> work)
    {
        _thread = new Thread(() =>
        {
            try { _result = work(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsDone => !_thread.IsAlive;

    /// <summary>Waits at most <paramref name="within"/> for the work; true when it is done.</summary>
    public bool Wait(TimeSpan within) => _thread.Join(within);

    /// <summary>Waits for the work and hands over what it made; an exception it threw is thrown here.</summary>
    public T Finish()
    {
        _thread.Join();
        _error?.Throw();
        return _result!;
    }
}

/// <summary>
/// Beside the window's opening: loads the database engine and its code with a store in memory
/// (the real store opens once the settings are read), and compiles the window's drawing code
/// without running it.
/// </summary>
internal static class WarmUp
{
    public static BesideTheWindow<bool> Start() => new("warm-up", () =>
    {
        try { WarmDatabase(); }
        catch (Exception) { /* only a head start: the real store reports its own trouble */ }
        PrepareDrawing();
        return true;
    });

    private static void WarmDatabase()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v BLOB); INSERT INTO t VALUES ('k', 1); SELECT v FROM t WHERE k = $k";
        command.Parameters.AddWithValue("$k", "k");
        command.ExecuteScalar();
    }

    // Only asks the JIT for code the first frames would otherwise wait for: a method trimmed away is simply not there to ask for.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "a hint to the JIT; nothing is called")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "a hint to the JIT; nothing is called")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "a hint to the JIT; nothing is called")]
    private static void PrepareDrawing()
    {
        // Compiled ahead to native code, the program has no JIT to warm.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(WindowHost).Assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                    || method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { }
            }
        }
    }
}
