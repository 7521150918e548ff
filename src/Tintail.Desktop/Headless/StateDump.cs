/*
 * Serializes a world to JSON in a single forward pass. ToJson, WriteFile and TryWriteFile differ
 * only in where the bytes go and how errors surface; they lead to Write, which fixes the order of
 * the sections. Write computes the UI rectangles first, then visits the objects, and WriteObject
 * fills the list of pressable buttons along the way, so that list can only be written after the
 * objects. DocumentWriter supplies the line layout and the commas, and runs each value callback at
 * once, straight to the stream.
 */
using System.Text;
using System.Text.Json;

namespace Tintail.Desktop.Headless;

/// <summary>
/// A JSON snapshot of a running world: the scene, the clock, every live object (active or not) with its
/// pose, colours and UI values, the stored settings, the log and the sounds played. The format is described
/// in docs/headless.md; <see cref="FormatVersion"/> changes when a field changes meaning.
/// </summary>
public static class StateDump
{
    public const int FormatVersion = 1;

    public static string ToJson(World world)
    {
        using var stream = new MemoryStream();
        Write(world, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the dump to a file (the folder is created when missing).</summary>
    public static void WriteFile(World world, string path)
    {
        // Opening a folder as a file fails with an access error that hides the cause, so this case
        // gets its own message.
        if (Directory.Exists(path))
        {
            throw new IOException($"{path} is a folder; give the dump a file name");
        }

        // Expanding to a full path first gives a bare name such as "dump.json" a folder, the
        // current one. GetDirectoryName returns null only for a root, which the check below skips.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // FileMode.Create replaces an existing dump instead of appending to it.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(world, stream);
    }

    /// <summary>Writes the dump to a file; null when that worked, else the error line to report.</summary>
    public static string? TryWriteFile(World world, string path)
    {
        // Only failures of the path or the disk become an error line; other exceptions, such as an
        // InvalidOperationException thrown while reading the world, still reach the caller.
        // ArgumentException covers malformed paths.
        try
        {
            WriteFile(world, path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the state dump could not be written to {path}: {ex.Message}";
        }
    }

    /// <summary>
    /// Writes the whole document and flushes the stream, but leaves it open for the caller to
    /// dispose.
    /// </summary>
    public static void Write(World world, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(world);
        var rects = new Dictionary<SceneObject, ScreenRect>();
        // Rectangles are looked up by object in WriteObject. If the layout lists an object twice,
        // TryAdd keeps the first rectangle, where Add would throw.
        foreach (var item in world.Ui.Layout(world.Input.ScreenSize))
        {
            rects.TryAdd(item.Object, item.Rect);
        }

        // One line per object, log line and sound: readable, and a diff of two dumps shows what changed.
        using var doc = new DocumentWriter(stream);
        doc.Property("format", w => w.WriteNumberValue(FormatVersion));
        doc.Property("scene", w => w.WriteStringValue(world.Scenes.ActiveName));
        doc.Property("frame", w => w.WriteNumberValue(world.Clock.Frame));
        doc.Property("time", w => FloatValue(w, world.Clock.T));
        doc.Property("paused", w => w.WriteBooleanValue(world.Pause.IsPaused));
        doc.Property("screen", w => WriteVec(w, world.Input.ScreenSize));

        // Filled by WriteObject during the visit below and written out as "buttons" afterwards;
        // moving that property above the objects would leave it empty.
        var buttons = new List<string>();
        // The camera is looked up once for all objects. Without a main camera it is null, and no
        // object gets "screen" or "inView".
        var view = new View(Camera.Main(world), world.Input.ScreenSize);
        doc.BeginList("objects");
        world.Visit(o =>
        {
            if (!o.IsDestroyed)
            {
                doc.Item(w => WriteObject(w, o, rects, buttons, view));
            }
        });
        doc.EndList();

        doc.Property("buttons", w =>
        {
            w.WriteStartArray();
            foreach (var b in buttons)
            {
                w.WriteStringValue(b);
            }

            w.WriteEndArray();
        });

        doc.Property("settings", w =>
        {
            w.WriteStartObject();
            // Integers stay JSON numbers; a value of another type is written as its text, so a
            // reader can tell a stored 3 from a stored "3".
            foreach (var (key, value) in world.Settings.Snapshot())
            {
                if (value is int i)
                {
                    w.WriteNumber(key, i);
                }
                else
                {
                    w.WriteString(key, value.ToString());
                }
            }

            w.WriteEndObject();
        });

        doc.BeginList("log");
        foreach (var l in world.Log.Lines)
        {
            doc.Item(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("frame", l.Frame);
                w.WriteString("level", l.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" });
                w.WriteString("text", l.Text);
                w.WriteEndObject();
            });
        }

        doc.EndList();

        doc.BeginList("sounds");
        foreach (var s in world.Audio.Played)
        {
            doc.Item(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("frame", s.Frame);
                w.WriteString("clip", s.Clip);
                WriteFloat(w, "volume", s.Volume);
                w.WriteEndObject();
            });
        }

        doc.EndList();

        // Extra sections registered with the world's services follow the built-in ones. Property
        // does not check for duplicates, so their names must differ from those above and from each
        // other.
        if (world.Services.Get<DumpSections>() is { } sections)
        {
            foreach (var (name, write) in sections.All)
            {
                doc.Property(name, write);
            }
        }

        // The closing brace comes from End, not from Dispose, so this must be the last write.
        doc.End();
    }

    /// <summary>
    /// Writes one object as a single JSON value. Fields tied to a component appear only when the
    /// object has it, so a missing field means a missing component, not an empty value. Also
    /// appends the object's path to buttons when it can be pressed now.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject o, Dictionary<SceneObject, ScreenRect> rects, List<string> buttons, View view)
    {
        var t = o.Transform;
        var path = o.Path;
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        WriteVec(w, "position", t.Position);
        WriteVec(w, "localPosition", t.LocalPosition);
        WriteVec(w, "euler", t.EulerAngles);
        WriteVec(w, "scale", t.LossyScale);

        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            w.WriteStringValue(c.GetType().Name);
        }

        w.WriteEndArray();

        if (o.Get<MeshRenderer>() is { } renderer)
        {
            // The drawn material: reading MeshRenderer.Material would make an instance as a side effect.
            w.WriteString("material", renderer.DrawMaterial.Color.ToHex());
            w.WriteString("mesh", renderer.Mesh.Name);
        }

        if (o.Get<ParticleRenderer>() is { } particles)
        {
            w.WriteString("particleMaterial", particles.DrawMaterial.Color.ToHex());
            w.WriteNumber("particlesAlive", particles.AliveCount);
        }

        // Only objects with a mesh or particle renderer get a screen point; UI objects are located
        // by "rect" instead.
        if (view.Camera is { } camera && (o.Get<MeshRenderer>() is not null || o.Get<ParticleRenderer>() is not null))
        {
            // Where the main camera draws the object's origin on the dump's screen; null behind the camera.
            w.WritePropertyName("screen");
            if (camera.WorldToScreen(t.Position, view.Screen, out var pixel, out var inView))
            {
                WriteVec(w, pixel);
            }
            else
            {
                w.WriteNullValue();
            }

            w.WriteBoolean("inView", inView);
        }

        // An object the layout did not return has no "rect" at all, rather than one of zero size.
        if (rects.TryGetValue(o, out var rect))
        {
            w.WriteStartArray("rect");
            FloatValue(w, rect.X);
            FloatValue(w, rect.Y);
            FloatValue(w, rect.Width);
            FloatValue(w, rect.Height);
            w.WriteEndArray();
        }

        if (o.Get<Label>() is { } label)
        {
            w.WriteString("text", label.Text);
        }

        if (o.Get<Image>() is { } image)
        {
            // An image without a sprite gives a JSON null here, as does a button without a target
            // below.
            w.WriteString("sprite", image.Sprite?.Name);
            w.WriteString("imageColor", image.Color.ToHex());
            WriteFloat(w, "fill", image.FillAmount);
        }

        if (o.Get<Slider>() is { } slider)
        {
            WriteFloat(w, "slider", slider.Value);
        }

        if (o.Get<Button>() is { } button)
        {
            w.WriteStartObject("button");
            w.WriteString("target", button.Target?.Path);
            w.WriteString("operation", button.Operation);
            w.WriteBoolean("interactable", button.Interactable);
            w.WriteNumber("clicks", button.ClickCount);
            w.WriteEndObject();
            var pause = o.World?.Pause;
            // A button counts as pressable when it is active, enabled and interactable, and no
            // pause blocks it. While the world is paused, only buttons for which IsOnTop holds are
            // listed; the others keep their "button" field but are left out of "buttons".
            if (button.IsActiveAndEnabled && button.Interactable && (pause is null || !pause.IsPaused || pause.IsOnTop(o)))
            {
                buttons.Add(path);
            }
        }

        w.WriteEndObject();
    }

    private static void WriteVec(Utf8JsonWriter w, string name, Vec3 v)
    {
        w.WritePropertyName(name);
        w.WriteStartArray();
        FloatValue(w, v.X);
        FloatValue(w, v.Y);
        FloatValue(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the bare array without a name, so the caller must have written the property name
    /// first.
    /// </summary>
    private static void WriteVec(Utf8JsonWriter w, Vec2 v)
    {
        w.WriteStartArray();
        FloatValue(w, v.X);
        FloatValue(w, v.Y);
        w.WriteEndArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float v)
    {
        w.WritePropertyName(name);
        FloatValue(w, v);
    }

    // JSON has no NaN or infinity; a broken value is written as text so the dump still loads.
    private static void FloatValue(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v))
        {
            // -0 reads as a change in a diff; it is the same angle.
            w.WriteNumberValue(v == 0f ? 0f : v);
        }
        else
        {
            // The invariant culture keeps this text, such as "NaN", the same on every machine.
            w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Screen is the size that was also given to the UI layout, so "screen" points and "rect"
    /// values refer to the same screen.
    /// </summary>
    private readonly record struct View(Camera? Camera, Vec2 Screen);

    /// <summary>
    /// Lays the dump out as an object with one property a line, and lists with one item a line; each value is
    /// written compactly by a <see cref="Utf8JsonWriter"/>, which also does the escaping. Disposing it
    /// releases that writer; the stream stays the caller's.
    /// </summary>
    private sealed class DocumentWriter : IDisposable
    {
        /// <summary>
        /// The line breaks are fixed as \n, so dumps from different systems can be compared byte
        /// for byte.
        /// </summary>
        private static readonly byte[] Open = "{\n"u8.ToArray();
        private static readonly byte[] Close = "\n}\n"u8.ToArray();
        private static readonly byte[] PropertyGap = ",\n"u8.ToArray();
        private static readonly byte[] Indent = "  "u8.ToArray();
        private static readonly byte[] ItemIndent = "    "u8.ToArray();

        private readonly Stream _stream;
        private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new();
        private readonly Utf8JsonWriter _writer;
        /// <summary>
        /// One flag serves the whole document, while _firstItem is set again by each BeginList.
        /// With a single item flag, lists cannot be nested.
        /// </summary>
        private bool _firstProperty = true;
        private bool _firstItem;

        public DocumentWriter(Stream stream)
        {
            _stream = stream;
            _writer = new Utf8JsonWriter(_buffer);
            _stream.Write(Open);
        }

        public void Property(string name, Action<Utf8JsonWriter> value)
        {
            Name(name);
            Emit(value);
        }

        /// <summary>
        /// Must be followed by Item calls and then EndList before the next property, since nothing
        /// else closes the bracket.
        /// </summary>
        public void BeginList(string name)
        {
            Name(name);
            _stream.Write("["u8);
            _firstItem = true;
        }

        public void Item(Action<Utf8JsonWriter> value)
        {
            // The comma goes before an item rather than after it, so the last one needs no special
            // case: two items a and b give "[", a line with "a,", a line with "b", then "]" on its
            // own line.
            _stream.Write(_firstItem ? "\n"u8 : ",\n"u8);
            _firstItem = false;
            _stream.Write(ItemIndent);
            Emit(value);
        }

        public void EndList()
        {
            // With no items the flag is still true and the list closes on the same line, as "[]".
            if (!_firstItem)
            {
                _stream.Write("\n"u8);
                _stream.Write(Indent);
            }

            _stream.Write("]"u8);
        }

        public void End()
        {
            _stream.Write(Close);
            _stream.Flush();
        }

        private void Name(string name)
        {
            if (!_firstProperty)
            {
                _stream.Write(PropertyGap);
            }

            _firstProperty = false;
            _stream.Write(Indent);
            // The name is emitted as a string value to get its escaping. WritePropertyName would
            // throw here, because the writer is never inside the outer object, whose braces are
            // written by hand.
            Emit(w => w.WriteStringValue(name));
            _stream.Write(": "u8);
        }

        /// <summary>
        /// Each value is a separate JSON document to the writer: without Reset, a second root value
        /// would be refused, and without Clear the previous bytes would be written again. Flush
        /// must come before WrittenSpan is read, as the writer holds bytes back until then. The
        /// callback must write exactly one complete value and must not call back into this class,
        /// because the buffer is shared.
        /// </summary>
        private void Emit(Action<Utf8JsonWriter> value)
        {
            _buffer.Clear();
            _writer.Reset(_buffer);
            value(_writer);
            _writer.Flush();
            _stream.Write(_buffer.WrittenSpan);
        }

        public void Dispose() => _writer.Dispose();
    }
}
