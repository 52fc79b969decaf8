/*
 * Prints or changes the members of a saved PlayerData record. Both commands read the whole record
 * through SaveFileFormat; show then prints its fields, while set parses the new values into it and
 * writes it back. Fields are reached by name through reflection. The exit code is 0 on success, 1
 * when the file or a value is bad and 2 for wrong usage.
 */
using System.Globalization;
using System.Reflection;
using Honeyloft.Game.State;

// A maintainer reads a player's save file with this, and the package checks turn the save of a first
// start into one a player would have later (the daily tutorial done, say) and read back what a run left.
const string Usage = """
    Usage: Honeyloft.SaveFile show FILE
           Honeyloft.SaveFile set FILE MEMBER=VALUE ...
      show   prints every member of the record in FILE as MEMBER=VALUE, in file order
      set    changes the members given in the record in FILE and writes it back (numbers with a "."
             decimal point, true or false, dates as yyyy-MM-dd or yyyy-MM-ddTHH:mm:ss local time)
    """;

// The length test comes first so that args[0] exists when the later tests read it.
if (args.Length < 2 || (args[0] == "show" && args.Length != 2) || (args[0] == "set" && args.Length < 3) || args[0] is not ("show" or "set"))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

string file = args[1];
try
{
    PlayerData record;
    // The block closes the file before set opens the same path for writing.
    using (FileStream stream = File.OpenRead(file))
    {
        record = SaveFileFormat.Read(stream);
    }
    if (args[0] == "show")
    {
        foreach (string name in SaveFileFormat.MemberNames)
        {
            Console.WriteLine(name + "=" + Show(Member(name).GetValue(record)));
        }
        return 0;
    }

    // Every setting is applied in memory before the file is opened for writing, so a bad one
    // leaves the file as it was.
    foreach (string setting in args.Skip(2))
    {
        int equals = setting.IndexOf('=', StringComparison.Ordinal);
        // This catches a missing "=" (-1) and an empty name (0). Only the first "=" splits, so a
        // value may be empty or contain more of them.
        if (equals <= 0)
        {
            throw new FormatException($"'{setting}' is not MEMBER=VALUE");
        }
        FieldInfo member = Member(setting[..equals]);
        member.SetValue(record, Parse(member.FieldType, setting[(equals + 1)..]));
    }
    using (FileStream stream = File.Create(file))
    {
        SaveFileFormat.Write(stream, record);
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or KeyNotFoundException)
{
    Console.Error.WriteLine("Honeyloft.SaveFile: " + e.Message);
    return 1;
}

// A name must be in the format's list and also be a public instance field of the record.
static FieldInfo Member(string name) =>
    SaveFileFormat.MemberNames.Contains(name) && typeof(PlayerData).GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field
        ? field
        : throw new KeyNotFoundException($"the record has no member '{name}' (it has {string.Join(", ", SaveFileFormat.MemberNames)})");

// The invariant culture and the round-trip "R" format keep the output independent of the desktop's
// language and readable again by Parse.
static string Show(object? value) => value switch
{
    null => "",
    float f => f.ToString("R", CultureInfo.InvariantCulture),
    bool b => b ? "true" : "false",
    DateTime d => d.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
    _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
};

static object? Parse(Type type, string text)
{
    if (type == typeof(float))
    {
        return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
    if (type == typeof(bool))
    {
        return bool.Parse(text);
    }
    if (type == typeof(DateTime))
    {
        // A date without a time means midnight, and both forms are taken as local time.
        return DateTime.ParseExact(text, ["yyyy-MM-dd", "yyyy-MM-dd'T'HH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
    }
    return text;
}
