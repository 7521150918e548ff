using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Tintail.Desktop.Promo;

/// <summary>
/// One video decoded by an ffmpeg process into raw RGBA pictures on a background thread. The thread
/// keeps a few pictures ahead of the one shown and then waits (the pipe holds ffmpeg back), so the
/// decoding follows the player's clock. Messages from the thread reach the log on the main thread. The
/// decoder and the sound player are tethered to the game (<see cref="TetheredProcess"/>): they end with
/// the stream, and with the game however it ends.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private readonly VideoOpenRequest _request;
    private readonly VideoTools _tools;
    private readonly VideoDecodeOptions _options;
    private readonly Log _log;
    private readonly Action<FfmpegVideoStream> _closed;
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _ready = new();
    private readonly Stack<VideoFrame> _free = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _messages = new();
    private readonly List<string> _errorTail = [];
    private VideoFrame? _current;
    private VideoFrame? _placeholder;
    private bool _placeholderShown;
    private bool _disposed;
    private Process? _video;
    private Process? _audio;

    public FfmpegVideoStream(VideoOpenRequest request, VideoTools tools, VideoDecodeOptions options, Log log, Action<FfmpegVideoStream> closed)
    {
        _request = request;
        _tools = tools;
        _options = options;
        _log = log;
        _closed = closed;
    }

    public void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "video: " + Path.GetFileName(_request.Path) };
        thread.Start();
    }

    public bool TryAdvance(double seconds, out VideoFrame? frame)
    {
        while (_messages.TryDequeue(out var m))
        {
            _log.Write(m.Level, m.Text);
        }

        lock (_gate)
        {
            if (_placeholder is not null)
            {
                frame = _placeholder;
                var first = !_placeholderShown;
                _placeholderShown = true;
                return first;
            }

            VideoFrame? next = null;
            while (_ready.Count > 0 && _ready.Peek().Time <= seconds + 1e-6)
            {
                if (next is not null)
                {
                    _free.Push(next);
                }

                next = _ready.Dequeue();
            }

            if (next is null)
            {
                frame = _current;
                return false;
            }

            if (_current is not null)
            {
                _free.Push(_current);
            }

            _current = next;
            Monitor.PulseAll(_gate);
            frame = next;
            return true;
        }
    }

    public void Dispose()
    {
        Process? video;
        Process? audio;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            video = _video;
            audio = _audio;
            Monitor.PulseAll(_gate);
        }

        TetheredProcess.Release(video);
        TetheredProcess.Release(audio);
        _closed(this);
    }

    private void Run()
    {
        try
        {
            var probe = Probe();
            if (probe is null)
            {
                return;
            }

            var (width, height, rate, fps) = probe.Value;
            var (w, h) = FitSize(width, height, _options.MaxWidth, _options.MaxHeight);
            if (_request.Audio)
            {
                StartAudio();
            }

            Decode(w, h, rate, fps);
        }
        catch (Exception ex) when (ex is IOException or Win32Exception or InvalidOperationException)
        {
            Fail($"Videos: {_request.Path} could not be decoded ({ex.Message}); a still picture with the title is shown.");
        }
    }

    private (int Width, int Height, string Rate, double Fps)? Probe()
    {
        var (width, height, rate, why, _) = ProbeFile(_tools.Ffprobe, _request.Path);
        if (width <= 0 || height <= 0)
        {
            Fail($"Videos: {_request.Path} has no readable picture{(why.Length > 0 ? " (" + why + ")" : "")}; a still picture with the title is shown.");
            return null;
        }

        var fps = ParseRate(rate);
        return (width, height, fps.Text, fps.Value);
    }

    /// <summary>
    /// The size and frame rate of the first video stream of <paramref name="path"/> as ffprobe reads it (a
    /// size of 0 when it has none), and what ffprobe said about it. Only the file itself, in a video
    /// container, is opened: never another file or address a playlist or reference names. With
    /// <paramref name="whole"/> every packet is read as well, and <c>Cut</c> tells whether the file
    /// ends before the frames its header lists.
    /// </summary>
    internal static (int Width, int Height, string Rate, string Why, bool Cut) ProbeFile(string ffprobe, string path, bool whole = false)
    {
        string[] entries = whole
            ? ["-count_packets", "-show_entries", "stream=width,height,avg_frame_rate,nb_frames,nb_read_packets"]
            : ["-show_entries", "stream=width,height,avg_frame_rate"];
        var info = Tool(ffprobe, [.. InputLimits, "-v", "error", "-select_streams", "v:0", .. entries, "-of", "default=noprint_wrappers=1", "file:" + path]);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(15_000))
        {
            TetheredProcess.Kill(p);
        }

        int width = 0, height = 0;
        long frames = -1, read = -1;
        var rate = "";
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                continue;
            }

            var key = line[..eq];
            var value = line[(eq + 1)..];
            switch (key)
            {
                case "width":
                    _ = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out width);
                    break;
                case "height":
                    _ = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out height);
                    break;
                case "avg_frame_rate":
                    rate = value;
                    break;
                case "nb_frames" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var nf):
                    frames = nf;
                    break;
                case "nb_read_packets" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var np):
                    read = np;
                    break;
            }
        }

        var errors = stderr.Wait(1000) ? stderr.Result.Trim() : "";
        var cut = whole && ((frames >= 0 && read >= 0 && read < frames) || errors.Contains("partial file", StringComparison.Ordinal));
        var why = width > 0 && height > 0 && !cut ? "" : errors;
        if (cut && why.Length == 0)
        {
            why = string.Create(CultureInfo.InvariantCulture, $"{read} of {frames} frames");
        }

        return (width, height, rate, why, cut);
    }

    /// <summary>
    /// Input options for every ffmpeg tool: read plain local files only, and only in the video containers
    /// promotions come in (MP4/QuickTime, Matroska/WebM), so a file that is really a playlist or a concat
    /// list cannot make a tool open other files.
    /// </summary>
    internal static readonly string[] InputLimits = ["-protocol_whitelist", "file", "-format_whitelist", "mov,matroska"];

    /// <summary>The frame rate to decode at: the file's own average, or 25 when it has none or an unlikely one.</summary>
    internal static (string Text, double Value) ParseRate(string rate)
    {
        var slash = rate.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0
            && long.TryParse(rate[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var num)
            && long.TryParse(rate[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var den)
            && num > 0 && den > 0)
        {
            var v = num / (double)den;
            if (v is >= 1 and <= 60)
            {
                return (string.Create(CultureInfo.InvariantCulture, $"{num}/{den}"), v);
            }
        }

        return ("25", 25);
    }

    /// <summary>The picture size within the box, same shape, in even numbers (the scaler wants them).</summary>
    internal static (int Width, int Height) FitSize(int width, int height, int maxWidth, int maxHeight)
    {
        var scale = Math.Min(1.0, Math.Min(maxWidth / (double)width, maxHeight / (double)height));
        var w = Math.Max(2, (int)Math.Round(width * scale / 2) * 2);
        var h = Math.Max(2, (int)Math.Round(height * scale / 2) * 2);
        return (w, h);
    }

    private void Decode(int w, int h, string rate, double fps)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-noautorotate" };
        args.AddRange(InputLimits);
        if (_request.Loop)
        {
            args.AddRange(["-stream_loop", "-1"]);
        }

        args.AddRange(["-i", "file:" + _request.Path, "-an", "-sn", "-vf", $"scale={w}:{h},fps={rate}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        // Tethered: a decoder that has nothing to write (a looped file without a picture) would not
        // notice that the game is gone.
        var p = new Process { StartInfo = TetheredProcess.Wrap(Tool(_tools.Ffmpeg, [.. args])) };
        p.ErrorDataReceived += (_, e) => Remember(e.Data);
        lock (_gate)
        {
            if (_disposed)
            {
                p.Dispose();
                return;
            }

            p.Start();
            _video = p;
        }

        p.BeginErrorReadLine();
        var output = p.StandardOutput.BaseStream;
        lock (_gate)
        {
            for (var i = 0; i < _options.FramesAhead + 2; i++)
            {
                _free.Push(new VideoFrame(w, h));
            }
        }

        long n = 0;
        while (true)
        {
            VideoFrame frame;
            lock (_gate)
            {
                while (_free.Count == 0 && !_disposed)
                {
                    Monitor.Wait(_gate);
                }

                if (_disposed)
                {
                    break;
                }

                frame = _free.Pop();
            }

            if (!ReadFull(output, frame.Pixels))
            {
                break;
            }

            frame.Time = n / fps;
            n++;
            lock (_gate)
            {
                if (_disposed)
                {
                    break;
                }

                _ready.Enqueue(frame);
            }
        }

        if (!p.WaitForExit(2000))
        {
            TetheredProcess.Release(p);
        }

        lock (_gate)
        {
            _video = null;
            p.Dispose();
            if (_disposed)
            {
                return;
            }
        }

        if (n == 0)
        {
            string why;
            lock (_errorTail)
            {
                why = string.Join(" / ", _errorTail);
            }

            Fail($"Videos: ffmpeg could not decode {_request.Path}{(why.Length > 0 ? " (" + why + ")" : "")}; a still picture with the title is shown.");
        }
    }

    private void StartAudio()
    {
        if (_tools.Ffplay is null)
        {
            _messages.Enqueue((LogLevel.Info, "Videos: ffplay was not found; promotion videos play without sound."));
            return;
        }

        var volume = (int)Math.Round(Math.Clamp(_request.Volume, 0f, 1f) * 100);
        var args = new List<string>(InputLimits) { "-nodisp", "-hide_banner", "-loglevel", "error", "-vn", "-sn", "-volume", volume.ToString(CultureInfo.InvariantCulture) };

        // Each run plays the sound once and is started again for the next loop (a run that ends at once
        // tells that nothing can be played).
        args.AddRange(["-autoexit", "file:" + _request.Path]);
        var info = Tool(_tools.Ffplay, [.. args]);
        info.RedirectStandardOutput = false;
        var thread = new Thread(() => AudioLoop(info)) { IsBackground = true, Name = "video sound" };
        thread.Start();
    }

    private void AudioLoop(ProcessStartInfo info)
    {
        while (true)
        {
            Process p;
            lock (_gate)
            {
                if (_disposed)
                {
                    return;
                }

                try
                {
                    p = TetheredProcess.Start(info);
                }
                catch (Win32Exception ex)
                {
                    _messages.Enqueue((LogLevel.Info, $"Videos: ffplay could not be started ({ex.Message}); {Path.GetFileName(_request.Path)} plays silent."));
                    return;
                }

                _audio = p;
            }

            var errors = p.StandardError.ReadToEndAsync();
            var started = Stopwatch.StartNew();
            p.WaitForExit();
            var quick = started.Elapsed < TimeSpan.FromSeconds(0.5);
            p.Dispose();

            // A run that ends at once played nothing (no audio device, no sound track): stop starting it again.
            if (quick)
            {
                var why = errors.Wait(1000) ? errors.Result.Trim() : "";
                _messages.Enqueue((LogLevel.Info, $"Videos: the sound of {Path.GetFileName(_request.Path)} cannot be played{(why.Length > 0 ? " (" + why + ")" : "")}; it plays silent."));
                return;
            }

            if (!_request.Loop)
            {
                return;
            }
        }
    }

    internal static ProcessStartInfo Tool(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private static bool ReadFull(Stream s, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }

    private void Remember(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_errorTail)
        {
            if (_errorTail.Count >= 3)
            {
                _errorTail.RemoveAt(0);
            }

            _errorTail.Add(line.Trim());
        }
    }

    private void Fail(string message)
    {
        _messages.Enqueue((LogLevel.Warning, message));
        var picture = PlaceholderPicture.Make(_request.Title);
        lock (_gate)
        {
            _placeholder = picture;
        }
    }
}
