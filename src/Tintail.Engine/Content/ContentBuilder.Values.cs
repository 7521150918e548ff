/*
 * Converts parsed JSON values into the .NET values that fields take. Convert is the entry: it
 * strips Nullable, deals with null, then tests the type in a fixed order and hands over to a
 * reader. ReadList and ReadRecord call Convert again for their elements and members and extend the
 * field name on the way, so an error names the exact spot. They also supply their own setters as
 * the later callback, which ReadReference stores in a PendingReference when an object is not
 * available yet.
 */
using System.Collections;
using System.Globalization;

namespace Tintail.Engine;

/// <summary>File values to field values: the field's type decides how a value reads.</summary>
internal sealed partial class ContentBuilder
{
    /// <summary>
    /// One reference waiting for its object. Line and Field let a failure found after the build
    /// still point at its place in the file.
    /// </summary>
    private sealed record PendingReference(string Path, Type Type, int Line, string Field, Action<object?> Set);

    /// <summary>
    /// Converts <paramref name="n"/> to <paramref name="type"/>. An object-path reference cannot be
    /// resolved until the whole file is built: it converts to null now and <paramref name="later"/>
    /// receives the object at the end (null where references are not allowed).
    /// </summary>
    internal object? Convert(JsonNode n, Type type, string field, Action<object?>? later)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (n.Kind == JsonKind.Null)
            {
                return null;
            }

            type = inner;
        }

        // Nullable types have returned by now, so a value type here cannot hold null; strings,
        // lists, assets, references and class records can.
        if (n.Kind == JsonKind.Null)
        {
            return type.IsValueType ? throw Expected(n, field, TypeWord(type)) : null;
        }

        if (type == typeof(string))
        {
            return n.Kind == JsonKind.String ? n.Text : throw Expected(n, field, "a string");
        }

        if (type == typeof(bool))
        {
            return n.Kind == JsonKind.Bool ? n.Bool : throw Expected(n, field, "true or false");
        }

        if (type.IsEnum)
        {
            return ReadEnum(n, type, field);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(n, type, field);
        }

        if (type == typeof(Vec2))
        {
            var f = Floats(n, field, 2, 2, "[x, y]");
            return new Vec2(f[0], f[1]);
        }

        if (type == typeof(Vec3))
        {
            var f = Floats(n, field, 3, 3, "[x, y, z]");
            return new Vec3(f[0], f[1], f[2]);
        }

        if (type == typeof(Quat))
        {
            var f = Floats(n, field, 3, 4, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
            if (f.Length == 3)
            {
                return Rotations.Euler(f[0], f[1], f[2]);
            }

            var q = new Quat(f[0], f[1], f[2], f[3]);
            // Refuses lengths below about 1e-6, where dividing by the length would give no usable
            // rotation. Other lengths are scaled to 1, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
            return q.LengthSquared() < 1e-12f
                ? throw new ContentException(_file, n.Line, field, "a quaternion cannot be all zeros")
                : Quat.Normalize(q);
        }

        if (type == typeof(Rgba))
        {
            return ReadColour(n, field);
        }

        // Assets and lists must be tested before IsReference, which accepts interfaces: an IAsset
        // or IList<T> field would otherwise be read as an object path.
        if (typeof(IAsset).IsAssignableFrom(type))
        {
            return ReadAsset(n, type, field);
        }

        if (ElementTypeOf(type) is { } element)
        {
            return ReadList(n, type, element, field);
        }

        if (IsReference(type))
        {
            return ReadReference(n, type, field, later);
        }

        return ReadRecord(n, type, field);
    }

    private static string TypeWord(Type t) => t == typeof(float) || t == typeof(double) ? "a number" : $"a {t.Name}";

    private ContentException Expected(JsonNode n, string field, string what) =>
        new(_file, n.Line, field, $"expects {what}, found {n.Describe()}");

    private object ReadNumber(JsonNode n, Type type, string field)
    {
        if (n.Kind != JsonKind.Number)
        {
            throw Expected(n, field, "a number");
        }

        var text = n.Text;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            var d = double.Parse(text, NumberStyles.Float, inv);
            if (type == typeof(float))
            {
                var f = (float)d;
                // A number beyond the float range turns into infinity in the cast, as 1e39 does,
                // and is refused here.
                return float.IsFinite(f) ? f : throw new ContentException(_file, n.Line, field, $"{text} is too large for a 32-bit number");
            }

            return type == typeof(double) ? d : decimal.Parse(text, NumberStyles.Float, inv);
        }

        if (type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr))
        {
            throw new ContentException(_file, n.Line, field, $"fields of type {type.Name} cannot be set from content");
        }

        object whole;
        // Three tries, from exact to loose: long, then ulong for values above 9223372036854775807,
        // then double for forms such as 1e3 or 2.0. Reading them all as double would lose digits
        // above 2^53.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var l))
        {
            whole = l;
        }
        else if (ulong.TryParse(text, NumberStyles.None, inv, out var ul))
        {
            whole = ul;
        }
        else
        {
            var d = double.Parse(text, NumberStyles.Float, inv);
            // 2.5 fails because its floor is 2. The bound of 9.2e18 lies just under the long
            // maximum of about 9.223e18, so the cast below cannot overflow.
            if (d != Math.Floor(d) || Math.Abs(d) > 9.2e18)
            {
                throw new ContentException(_file, n.Line, field, $"expects a whole number, found {text}");
            }

            whole = (long)d;
        }

        try
        {
            // Narrows to the field's own type and checks its range: 300 for a byte or -1 for a
            // uint overflows and is reported.
            return System.Convert.ChangeType(whole, type, inv);
        }
        catch (OverflowException)
        {
            throw new ContentException(_file, n.Line, field, $"{text} is out of range for {type.Name}");
        }
    }

    private object ReadEnum(JsonNode n, Type type, string field)
    {
        var names = Enum.GetNames(type);
        if (n.Kind == JsonKind.Number)
        {
            var raw = ReadNumber(n, typeof(long), field);
            var value = Enum.ToObject(type, raw);
            // A flags enum also takes a number without a name of its own, since a combination such
            // as 1 | 2 = 3 need not be defined; a plain enum takes defined values only.
            return Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)
                ? value
                : throw new ContentException(_file, n.Line, field, $"{n.Text} is not a {type.Name} (one of {string.Join(", ", names)})");
        }

        if (n.Kind != JsonKind.String)
        {
            throw Expected(n, field, $"a {type.Name} name ({string.Join(", ", names)}) or number");
        }

        ulong bits = 0;
        foreach (var part in n.Text.Split('|'))
        {
            var p = part.Trim();
            // Names match with exact case. The length test spots a '|' in a plain enum: "Red|Blue"
            // gives the part "Red", 3 characters against 8, and is refused. An empty part, as in
            // "Red|", matches no name.
            if (Array.IndexOf(names, p) < 0 || (!type.IsDefined(typeof(FlagsAttribute), false) && part.Length != n.Text.Length))
            {
                throw new ContentException(_file, n.Line, field, $"\"{n.Text}\" is not a {type.Name} (one of {string.Join(", ", names)})");
            }

            bits |= System.Convert.ToUInt64(Enum.Parse(type, p), CultureInfo.InvariantCulture);
        }

        return Enum.ToObject(type, bits);
    }

    private float[] Floats(JsonNode n, string field, int min, int max, string shape)
    {
        if (n.Kind != JsonKind.Array || n.Items.Count < min || n.Items.Count > max)
        {
            throw Expected(n, field, shape);
        }

        var f = new float[n.Items.Count];
        for (var i = 0; i < f.Length; i++)
        {
            f[i] = (float)ReadNumber(n.Items[i], typeof(float), field);
        }

        return f;
    }

    private Rgba ReadColour(JsonNode n, string field)
    {
        const string Shape = "a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b] / [r, g, b, a] in 0..1";
        if (n.Kind == JsonKind.String)
        {
            return Rgba.TryParseHex(n.Text, out var c) ? c : throw Expected(n, field, Shape);
        }

        var f = Floats(n, field, 3, 4, Shape);
        foreach (var v in f)
        {
            // Catches byte values written as numbers: [255, 0, 0] stops at 255.
            if (v is < 0f or > 1f)
            {
                throw new ContentException(_file, n.Line, field, $"colour channels are 0..1, found {v.ToString(CultureInfo.InvariantCulture)} (write bytes as \"#rrggbb\")");
            }
        }

        return new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>The element type of an array, a List&lt;T&gt; or a list interface; null for anything else.</summary>
    private static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var def = type.GetGenericTypeDefinition();
        // Only these exact definitions match. A List<T> can be assigned to each of them, which is
        // why ReadList builds that one type for them; a class derived from List<T> is not read as
        // a list.
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private object ReadList(JsonNode n, Type type, Type element, string field)
    {
        if (n.Kind == JsonKind.String && n.Text.Length > 1 && n.Text[0] == '@' && n.Text[^1] == '/' && IsReference(element))
        {
            n = TemplateFolder(n, field);
        }

        if (n.Kind != JsonKind.Array)
        {
            throw Expected(n, field, $"a list [ ... ] of {TypeWord(element)}");
        }

        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, n.Items.Count);
            for (var i = 0; i < array.Length; i++)
            {
                // A copy for each turn: the setter runs after the loop, when i itself has moved on
                // to the array's length.
                var index = i;
                array.SetValue(Convert(n.Items[i], element, $"{field}[{i}]", v => array.SetValue(v, index)), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        for (var i = 0; i < n.Items.Count; i++)
        {
            var index = i;
            // A waiting reference adds null now, so list[index] exists when its setter runs. The
            // setter writes into this very list, so the field must keep this instance to see the
            // object.
            list.Add(Convert(n.Items[i], element, $"{field}[{i}]", v => list[index] = v));
        }

        return list;
    }

    /// <summary>"@folder/" in place of a list: every template directly in the folder, in the order of their file names.</summary>
    private JsonNode TemplateFolder(JsonNode n, string field)
    {
        var folder = n.Text[1..^1];
        if (!ContentLibrary.IsRelativeFile(folder))
        {
            throw new ContentException(_file, n.Line, field, $"\"{n.Text}\" is not a template folder (\"@folder/\", inside the content folder)");
        }

        var items = new List<JsonNode>();
        foreach (var path in _lib.TemplatesIn(folder))
        {
            // The new nodes keep the line and column of the folder string, so an error about one
            // template points to where the folder was named.
            items.Add(JsonNode.String("@" + path, n.Line, n.Column));
        }

        return items.Count > 0
            ? JsonNode.Array(items, n.Line, n.Column)
            : throw new ContentException(_file, n.Line, field, $"the folder {folder}/ holds no templates");
    }

    private object ReadRecord(JsonNode n, Type type, string field)
    {
        // System types such as DateTime or Dictionary would otherwise be treated as records and
        // filled member by member.
        if (type.IsAbstract || type.IsInterface || type.IsPointer || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
        {
            throw new ContentException(_file, n.Line, field, $"fields of type {type.Name} cannot be set from content");
        }

        if (n.Kind != JsonKind.Object)
        {
            throw Expected(n, field, $"a {type.Name} record {{ \"field\": value, ... }}");
        }

        object record;
        try
        {
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ContentException(_file, n.Line, field, $"{type.Name} has no constructor without arguments, so content cannot make one");
        }

        foreach (var m in n.Members)
        {
            var member = AuthoredMembers.Find(type, m.Key)
                ?? throw new ContentException(_file, m.Line, $"{field}.{m.Key}", $"{type.Name} has no field \"{m.Key}\" ({FieldList(type)})");
            // A struct record is a box whose contents are copied into the owner, so a setter run
            // later would change the box and not the field. Passing null makes ReadReference load
            // templates at once and refuse object paths.
            Action<object?>? later = type.IsValueType ? null : v => member.Set(record, v);
            member.Set(record, Convert(m.Value, member.Type, $"{field}.{m.Key}", later));
        }

        return record;
    }
}
