using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Honeyloft.Platform.Hosting;

/// <summary>
/// Puts every class-wide (static) value of an assembly back to the value it had when its type was first
/// set up, so each test starts a fresh program run. Collections are emptied in place, because the
/// game's lists are created once and never replaced; they get their first contents back.
/// </summary>
public static class ClassWide
{
    private static readonly Dictionary<Assembly, List<(FieldInfo Field, object? Initial)>> Snapshots = new();
    private static readonly Lock Gate = new();

    public static void Reset(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Snapshots.TryGetValue(assembly, out List<(FieldInfo, object?)>? fields))
            {
                fields = Snapshot(assembly);
                Snapshots[assembly] = fields;
            }
            foreach ((FieldInfo field, object? initial) in fields)
            {
                object? now = field.GetValue(null);
                if (now is IList list && !field.FieldType.IsArray && initial is object?[] items)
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
                else if (!field.IsInitOnly)
                {
                    field.SetValue(null, initial);
                }
            }
        }
    }

    private static List<(FieldInfo, object?)> Snapshot(Assembly assembly)
    {
        var fields = new List<(FieldInfo, object?)>();
        foreach (Type t in assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                continue;
            }
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }
                object? value = f.GetValue(null);
                if (value is IList list && !f.FieldType.IsArray)
                {
                    var items = new object?[list.Count];
                    list.CopyTo(items, 0);
                    value = items;
                }
                else if (value is IDictionary dict)
                {
                    var entries = new DictionaryEntry[dict.Count];
                    dict.CopyTo(entries, 0);
                    value = entries;
                }
                fields.Add((f, value));
            }
        }
        return fields;
    }
}
