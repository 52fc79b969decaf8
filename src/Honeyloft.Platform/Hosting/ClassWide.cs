using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Honeyloft.Platform.Hosting;

/// <summary>
/// Puts every class-wide (static) value of an assembly back to its initial value, so each test starts a
/// fresh program run. The initial values are read from a fresh copy of the assembly, loaded on the side,
/// so they are right even when a value was changed before the first reset. Lists and dictionaries are
/// refilled in place, because the game's lists are created once and never replaced.
/// </summary>
/// <remarks>
/// Only test hosts use this: it loads a second copy of the assembly from its file and walks its types,
/// which a trimmed or ahead-of-time compiled program cannot do.
/// </remarks>
public static class ClassWide
{
    private const string TestHostsOnly = "Reads the assembly's static fields by reflection and loads a fresh copy of its file; for test hosts only.";

    private static readonly Dictionary<Assembly, List<(FieldInfo Field, object? Initial)>> Initials = new();
    private static readonly Lock Gate = new();

    [RequiresUnreferencedCode(TestHostsOnly)]
    [RequiresAssemblyFiles(TestHostsOnly)]
    public static void Reset(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Initials.TryGetValue(assembly, out List<(FieldInfo, object?)>? fields))
            {
                fields = ReadInitials(assembly);
                Initials[assembly] = fields;
            }
            foreach ((FieldInfo field, object? initial) in fields)
            {
                object? now = field.GetValue(null);
                // A read-only list cannot have changed since the start, and refuses to be refilled.
                if (now is IList { IsReadOnly: false } list && !field.FieldType.IsArray && initial is object?[] items)
                {
                    list.Clear();
                    foreach (object? item in items)
                    {
                        list.Add(item);
                    }
                }
                else if (now is IDictionary dict && initial is DictionaryEntry[] entries)
                {
                    dict.Clear();
                    foreach (DictionaryEntry entry in entries)
                    {
                        dict.Add(entry.Key, entry.Value);
                    }
                }
                else if (!field.IsInitOnly && initial is not object?[] and not DictionaryEntry[])
                {
                    field.SetValue(null, initial);
                }
            }
        }
    }

    [RequiresUnreferencedCode(TestHostsOnly)]
    [RequiresAssemblyFiles(TestHostsOnly)]
    private static List<(FieldInfo, object?)> ReadInitials(Assembly assembly)
    {
        var fields = new List<(FieldInfo, object?)>();
        var side = new AssemblyLoadContext("fresh-" + assembly.GetName().Name, isCollectible: true);
        try
        {
            Assembly fresh = side.LoadFromAssemblyPath(assembly.Location);
            foreach (Type t in assembly.GetTypes())
            {
                if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }
                Type? twin = fresh.GetType(t.FullName!);
                RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                if (twin is not null)
                {
                    RuntimeHelpers.RunClassConstructor(twin.TypeHandle);
                }
                foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute)))
                    {
                        continue;
                    }
                    FieldInfo? twinField = twin?.GetField(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                    object? value = twinField is not null && TryPortable(twinField.GetValue(null), f.FieldType, out object? portable)
                        ? portable
                        : f.GetValue(null);
                    fields.Add((f, Captured(value, f.FieldType)));
                }
            }
        }
        finally
        {
            side.Unload();
        }
        return fields;
    }

    /// <summary>A value of the side copy in a form the real assembly can take: none, text, numbers, flags.</summary>
    private static bool TryPortable(object? value, Type target, out object? portable)
    {
        portable = null;
        switch (value)
        {
            case null:
                return true;
            case string or bool or char or byte or sbyte or short or ushort or int or uint or long or ulong or float or double or decimal or DateTime:
                portable = value;
                return true;
            case Enum e when target.IsEnum:
                portable = Enum.ToObject(target, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case IList list when !value.GetType().IsArray && AllPortable(list):
                object?[] items = new object?[list.Count];
                list.CopyTo(items, 0);
                portable = items;
                return true;
            default:
                return false;
        }
    }

    private static bool AllPortable(IList list)
    {
        foreach (object? item in list)
        {
            if (item is not (null or string or bool or int or float or double or long))
            {
                return false;
            }
        }
        return true;
    }

    private static object? Captured(object? value, Type fieldType)
    {
        if (value is IList list && !fieldType.IsArray && value is not object?[])
        {
            object?[] items = new object?[list.Count];
            list.CopyTo(items, 0);
            return items;
        }
        if (value is IDictionary dict)
        {
            var entries = new DictionaryEntry[dict.Count];
            dict.CopyTo(entries, 0);
            return entries;
        }
        return value;
    }
}
