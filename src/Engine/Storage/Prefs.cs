using System.Diagnostics.CodeAnalysis;

namespace Engine.Storage;

/// <summary>
/// The device's persistent key-value store as a static facade over the current <see cref="KeyValueStore"/>:
/// typed int, float, string, bool and 64-bit records, presence test, deletion and save.
/// </summary>
/// <remarks>
/// <para><b>Reading with another type than the record was written with:</b> a record answers only a read
/// of the type it was written with. Any other read — <c>GetInt</c> of a record written with
/// <c>SetFloat</c>, <c>GetBool</c> of one written with <c>SetInt</c>, <c>GetLong</c> of one written with
/// <c>SetInt</c> — returns the caller's default, exactly as if the key were absent, converts nothing and
/// never throws. <see cref="HasKey"/> is true for a record of any type, and writing a key with another type
/// replaces the record and its type.</para>
/// <para><b>Saving:</b> writes and deletions take effect in memory at once and reach the disk in one
/// transaction at <see cref="Save"/>; a process killed before that keeps the old values. The store is also
/// saved when it is closed (<see cref="Close"/>, <see cref="Open"/> of another folder) and when the process
/// exits normally.</para>
/// <para><b>Which store:</b> the first use opens "prefs.db" in <see cref="DataFolder.Path"/> unless
/// <see cref="Open"/> or <see cref="OpenInMemory"/> chose another one. A corrupt file is moved aside and
/// replaced by a fresh store (see <see cref="KeyValueStore"/>); nothing here throws into the game except
/// for a null key.</para>
/// </remarks>
public static class Prefs
{
    private static readonly Lock Gate = new();
    private static readonly bool ExitHook = RegisterExitHook();
    private static KeyValueStore? _store;

    /// <summary>The current store, opened in <see cref="DataFolder.Path"/> on first use.</summary>
    public static KeyValueStore Store
    {
        get
        {
            lock (Gate)
            {
                return _store ??= KeyValueStore.Open(DataFolder.Path);
            }
        }
    }

    /// <summary>Saves and closes the current store, then opens "prefs.db" in <paramref name="folder"/>.</summary>
    public static void Open(string folder)
    {
        _ = ExitHook;
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
            _store = KeyValueStore.Open(folder);
        }
    }

    /// <summary>Saves and closes the current store, then uses one that lives in memory only.</summary>
    public static void OpenInMemory()
    {
        lock (Gate)
        {
            _store?.Dispose();
            _store = KeyValueStore.OpenInMemory();
        }
    }

    /// <summary>Saves and closes the current store; the next use opens the data folder's store again.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
        }
    }

    /// <summary>Drops the current store without saving and puts an empty in-memory store in its place.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _store?.DisposeWithoutSaving();
            _store = KeyValueStore.OpenInMemory();
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);

    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Writes a string record; null is stored as the empty string.</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <summary>Writes a string record from its UTF-8 text without a string (see <see cref="KeyValueStore.SetStringUtf8"/>).</summary>
    public static void SetStringUtf8(string key, ReadOnlySpan<byte> utf8Text) => Store.SetStringUtf8(key, utf8Text);

    public static void SetBool(string key, bool value) => Store.SetBool(key, value);

    public static void SetLong(string key, long value) => Store.SetLong(key, value);

    /// <summary>Whether a record of any type exists under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Commits the staged changes; true once they are on disk (see <see cref="KeyValueStore.Save"/>).</summary>
    public static bool Save() => Store.Save();

    private static bool RegisterExitHook()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            KeyValueStore? store;
            lock (Gate)
            {
                store = _store;
            }

            try
            {
                store?.Save();
            }
            catch (ObjectDisposedException)
            {
                // Closed meanwhile: it saved when it closed.
            }
        };
        return true;
    }
}
