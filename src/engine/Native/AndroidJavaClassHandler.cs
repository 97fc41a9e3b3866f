using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Native;

/// <summary>
/// The static methods of one simulated Android class: each name maps to a function of the
/// call's arguments (strings, which may be null, ints, bools and longs) returning the result,
/// or null for a void method.
/// </summary>
public sealed class AndroidJavaClassHandler
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) a method; returns this handler for chaining.</summary>
    public AndroidJavaClassHandler On(string method, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        ArgumentNullException.ThrowIfNull(body);
        methods[method] = body;
        return this;
    }

    /// <summary>Adds a void method.</summary>
    public AndroidJavaClassHandler On(string method, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return On(method, args =>
        {
            body(args);
            return null;
        });
    }

    /// <summary>
    /// A handler whose methods are the public instance methods of <paramref name="target"/>
    /// (of its own type, not of object), called by name; overloads are told apart by argument count.
    /// </summary>
    public static AndroidJavaClassHandler FromObject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handler = new AndroidJavaClassHandler();
        var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.DeclaringType != typeof(object) && !m.IsSpecialName && !m.IsGenericMethodDefinition);
        foreach (var group in methods.GroupBy(m => m.Name))
        {
            var overloads = group.ToArray();
            handler.On(group.Key, args =>
            {
                var method = overloads.FirstOrDefault(m => m.GetParameters().Length == args.Length)
                    ?? throw new AndroidJavaException($"{target.GetType().Name}.{group.Key} takes no {args.Length} arguments.");
                try
                {
                    return method.Invoke(target, args);
                }
                catch (ArgumentException ex)
                {
                    throw new AndroidJavaException($"{target.GetType().Name}.{group.Key} does not take arguments of types ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}).", ex);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                    throw;
                }
            });
        }
        return handler;
    }

    public bool Has(string method) => methods.ContainsKey(method);

    internal Func<object?[], object?>? Find(string method) => methods.TryGetValue(method, out var m) ? m : null;
}
