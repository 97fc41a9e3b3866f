/*
 * Gives the binding tests a host side to reach from Lua: value types, overloads, delegates, an
 * interface, and members that throw on purpose. Holder.Shared, Holder.Hook, Settings.Counter and
 * Ticker.Ticks are static, so their values outlive any one Lua state and a test that relies on
 * them has to set or reset them first. The tests expose Sample by name and reach the class outside
 * any namespace through a separate call, so where a type is declared matters as much as its shape.
 * Several members return text that tells which overload ran and with what values, which lets a
 * test read the choice from the result.
 */
namespace Sample
{
    public static class Settings
    {
        public static bool willRestart;

        public static int Counter { get; set; }
    }

    /// <summary>Constructors by numbers: one of two floats, one of float and double, one by text, and one that refuses.</summary>
    public readonly struct Tint
    {
        /// <summary>
        /// B is not assigned and stays 0; How tells a test which constructor was chosen.
        /// </summary>
        public Tint(float r, float g) => (R, G, How) = (r, g, "two");

        public Tint(float r, double g, float b)
        {
            // Throws before anything is assigned; zero is accepted.
            if (r < 0) throw new ArgumentOutOfRangeException(nameof(r), "a tint is not negative");
            (R, G, B, How) = (r, (float)g, b, "three");
        }

        public Tint(string name) => (R, How) = (1, "named " + name);

        public float R { get; }
        public float G { get; }
        public float B { get; }
        public string How { get; }
    }

    /// <summary>A static method, a static property whose value changes, and one that throws.</summary>
    public static class Ticker
    {
        public static int Ticks { get; set; }

        /// <summary>
        /// Counts first and then returns, so with Ticks at 0 the first call gives 1.
        /// </summary>
        public static int Next() => ++Ticks;

        public static int Broken => throw new InvalidOperationException("not today");
    }

    /// <summary>Two constructors of the same arity: the numbers alone do not choose.</summary>
    public sealed class Pair
    {
        /// <summary>
        /// Adds as floats before making text: 1 and 2 give "floats 3".
        /// </summary>
        public Pair(float a, float b) => How = "floats " + (a + b);

        /// <summary>
        /// Joins from left to right as text, so 1 and "2" give "int and text 12", not a sum.
        /// </summary>
        public Pair(int a, string b) => How = "int and text " + a + b;

        public string How { get; }
    }

    public readonly record struct Money(int Cents)
    {
        public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    }

    public class Greeter
    {
        public enum Mood
        {
            Calm,
            Cheerful,
        }

        public delegate void MoodChanged(int page);

        public Mood Current = Mood.Calm;

        public string Name = "anon";

        public Greeter()
        {
        }

        public Greeter(string name) => Name = name;

        public string Greet(string other) => Name + " greets " + other;
    }

    public static class Cipher
    {
        public static string Encode(string data, string key) => "text:" + data + key;

        /// <summary>
        /// Reports the length and not the content: Raw() with key "k" gives "bytes:5k", where the
        /// text overload gives "text:ak" for "a" and "k".
        /// </summary>
        public static string Encode(byte[] data, string key) => "bytes:" + data.Length + key;

        /// <summary>
        /// Holds a zero byte and 255, which never occurs in UTF-8, so a path that treats the array
        /// as text would show.
        /// </summary>
        public static byte[] Raw() => [0, 1, 2, 255, 0x41];

        public static int Length(byte[] data) => data.Length;

        public static string Hex(byte[] data) => Convert.ToHexString(data);
    }

    public enum Shade
    {
        Red,
        Green,
    }

    public interface IGame
    {
        void update(float dt);

        int score();

        string name();
    }

    public class Holder
    {
        public static Holder Shared = new();

        public Action? OnDone;
        public Action<string>? OnText;
        public Func<int, int>? Transform;
        public IGame? Game;

        public static string TypeName(Type type) => type.FullName!;

        public static string ShadeName(Shade shade) => shade.ToString();

        public static void Throw() => throw new InvalidOperationException("boom from the host");

        public static int Broken => throw new InvalidOperationException("boom from the host");

        public void ThrowHere() => throw new InvalidOperationException("boom from the host");

        public event Action<string>? Said;

        /// <summary>
        /// Belongs to the class and not to Shared, so Reset leaves it set; whoever assigns it must
        /// clear it.
        /// </summary>
        public static Action? Hook;

        /// <summary>
        /// Swaps the instance, which drops its delegates, its Game and the subscribers of Said in
        /// one step. A reference taken earlier still points to the old Holder.
        /// </summary>
        public static void Reset() => Shared = new Holder();

        public static void RunHook() => Hook?.Invoke();

        public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

        public void Say(string text) => Said?.Invoke(text);
    }
}

namespace Sample.Deep
{
    public static class Inner
    {
        public static string Where() => "deep";
    }

    // A delegate over a span cannot be wrapped for Lua; the class must stay reachable all the same.
    public static class Spans
    {
        public delegate void Sink(ReadOnlySpan<int> values);

        public static int Sum(int a, int b) => a + b;

        public static void Each(int[] values, Sink sink) => sink(values);
    }
}

namespace Hidden
{
    /// <summary>
    /// Public like the types in Sample, so its visibility is not what hides it from Lua.
    /// </summary>
    public static class Secret
    {
        public static string Value() => "should not be reachable";
    }
}

// Classes in no namespace, which a state exposes as globals of their own name.
public static class OutsideAnyNamespace
{
    public static int Answer => 42;
}

/// <summary>
/// A generic type definition, which the index passes over: the global of this name stays nil.
/// </summary>
public class OutsideAnyNamespaceGeneric<T>
{
    public T? Value { get; set; }
}
