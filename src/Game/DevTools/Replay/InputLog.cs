using System.Buffers.Binary;
using System.Numerics;
using Microsoft.Win32.SafeHandles;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>
/// Every frame's time step, input, safe area and pause flag since the recording began, kept in a
/// fixed block of memory: a frame is written as what changed since the frame before, and a full
/// block goes to a scratch file (deleted when the log is disposed). A whole session's input therefore
/// costs the same memory at minute 1 and at hour 3, and nothing is allocated per frame. If the scratch
/// file cannot be written the log says why (<see cref="Problem"/>) and stops keeping frames, so reading
/// it back fails with that reason rather than returning a recording with frames missing.
/// </summary>
internal sealed class InputLog : IDisposable
{
    public const int BlockBytes = 64 * 1024;

    // Frame flags.
    private const byte DtChanged = 1, InputChanged = 2, SafeChanged = 4, Paused = 8;
    // Input fields that changed.
    private const ushort FKeys0 = 1, FKeys1 = 2, FMouse = 4, FPointer = 8, FDelta = 16, FWheel = 32, FTyped = 64,
        FTouches = 128, FScreen = 256, FTouchSupported = 512, FPad = 1024;
    // Flags, mask and every fixed-size field at once.
    private const int FixedRecordBytes = 1 + 4 + 2 + 8 + 8 + 1 + 8 + 8 + 4 + 8 + 1 + 4 + 1 + 24 + 16 + 4 + 4;
    private const int TouchBytes = 4 + 16 + 1;

    private readonly Func<string> scratchPath;
    private byte[] block = new byte[BlockBytes];
    private int used;
    private SafeFileHandle? file;
    private string? filePath;
    // Why the scratch file could not be made: a problem only once a full block needs it (a short session never does).
    private string? scratchError;
    private long fileLength;
    private bool first = true;
    private float lastDt;
    private InputSnapshot last;
    private SafeAreaInsets lastSafe;
    private bool disposed;

    /// <param name="scratchPath">Where the full blocks go (asked once).</param>
    public InputLog(Func<string>? scratchPath = null)
    {
        this.scratchPath = scratchPath ?? (() => Path.Combine(Path.GetTempPath(), $"parade-recording-{Environment.ProcessId}-{Guid.NewGuid():N}.bin"));
        // Opened now, before the first frame: opening it when the first block fills allocated in a Play frame.
        // Failing to, the log keeps frames in its block until a block is full, as without a file.
        OpenScratch();
    }

    /// <summary>Frames added so far.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes the log holds in memory (its block): the same however long the session.</summary>
    public int MemoryBytes => block.Length;

    /// <summary>Bytes written to the scratch file so far.</summary>
    public long SpilledBytes => fileLength;

    /// <summary>Why the log stopped keeping frames (its scratch file could not be written); null while it keeps them.</summary>
    public string? Problem { get; private set; }

    public void Add(float dt, in InputSnapshot input, in SafeAreaInsets safe, bool paused)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Count++;
        if (Problem != null) return;
        int need = FixedRecordBytes + (input.Typed?.Length ?? 0) * 2 + (input.Touches?.Length ?? 0) * TouchBytes;
        if (block.Length - used < need) Spill();
        if (Problem != null) return;
        // A single frame larger than a block (a huge paste) gets a block of its own size.
        if (block.Length - used < need) Array.Resize(ref block, need);

        var span = block.AsSpan(used);
        int at = 1;
        byte flags = paused ? Paused : (byte)0;
        if (first || dt != lastDt)
        {
            flags |= DtChanged;
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], dt);
            at += 4;
        }
        if (first || !input.Equals(last))
        {
            flags |= InputChanged;
            at += WriteInput(span[at..], input, first ? default : last, first);
        }
        if (first || safe != lastSafe)
        {
            flags |= SafeChanged;
            WriteFloats(span[at..], safe.Left, safe.Top, safe.Right, safe.Bottom);
            at += 16;
        }
        span[0] = flags;
        used += at;
        first = false;
        lastDt = dt;
        last = input;
        lastSafe = safe;
    }

    /// <summary>Every frame in order, into <paramref name="frames"/> (time step, input, safe area, pause); throws IOException when frames were lost.</summary>
    public void ReadAll(List<ReplayFrame> frames)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Problem != null) throw new IOException($"the recording was lost: {Problem}");
        var bytes = new byte[fileLength + used];
        if (file != null) RandomAccess.Read(file, bytes.AsSpan(0, (int)fileLength), 0);
        block.AsSpan(0, used).CopyTo(bytes.AsSpan((int)fileLength));
        var frame = new ReplayFrame();
        int at = 0;
        for (int i = 0; i < Count; i++)
        {
            byte flags = bytes[at++];
            if ((flags & DtChanged) != 0) { frame.Dt = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)); at += 4; }
            if ((flags & InputChanged) != 0) at += ReadInput(bytes.AsSpan(at), ref frame.Input);
            if ((flags & SafeChanged) != 0)
            {
                var s = bytes.AsSpan(at);
                frame.Safe = new SafeAreaInsets(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
                at += 16;
            }
            frame.Paused = (flags & Paused) != 0;
            frames.Add(frame);
        }
    }

    private void Spill()
    {
        if (file == null)
        {
            Problem = scratchError;
            used = 0;
            return;
        }
        try
        {
            RandomAccess.Write(file!, block.AsSpan(0, used), fileLength);
            fileLength += used;
            used = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"its scratch file '{filePath}' could not be written ({e.Message})";
            used = 0;
            file?.Dispose();
            file = null;
        }
    }

    private void OpenScratch()
    {
        try
        {
            filePath = scratchPath();
            file = File.OpenHandle(filePath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scratchError = $"its scratch file '{filePath}' could not be written ({e.Message})";
        }
    }

    private static int WriteInput(Span<byte> s, in InputSnapshot input, in InputSnapshot before, bool all)
    {
        ushort mask = 0;
        int at = 2;
        if (all || input.Keys0 != before.Keys0) { mask |= FKeys0; BinaryPrimitives.WriteUInt64LittleEndian(s[at..], input.Keys0); at += 8; }
        if (all || input.Keys1 != before.Keys1) { mask |= FKeys1; BinaryPrimitives.WriteUInt64LittleEndian(s[at..], input.Keys1); at += 8; }
        if (all || input.Mouse != before.Mouse) { mask |= FMouse; s[at++] = input.Mouse; }
        if (all || input.Pointer != before.Pointer) { mask |= FPointer; WriteFloats(s[at..], input.Pointer.X, input.Pointer.Y); at += 8; }
        if (all || input.MouseDelta != before.MouseDelta) { mask |= FDelta; WriteFloats(s[at..], input.MouseDelta.X, input.MouseDelta.Y); at += 8; }
        if (all || input.Wheel != before.Wheel) { mask |= FWheel; BinaryPrimitives.WriteSingleLittleEndian(s[at..], input.Wheel); at += 4; }
        if (all || input.Typed != before.Typed)
        {
            mask |= FTyped;
            var text = input.Typed;
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], text?.Length ?? -1);
            at += 4;
            if (text != null)
                for (int i = 0; i < text.Length; i++) { BinaryPrimitives.WriteUInt16LittleEndian(s[at..], text[i]); at += 2; }
        }
        if (all || !ReferenceEquals(input.Touches, before.Touches))
        {
            mask |= FTouches;
            var touches = input.Touches;
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], touches?.Length ?? -1);
            at += 4;
            if (touches != null)
                foreach (var t in touches)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(s[at..], t.FingerId);
                    WriteFloats(s[(at + 4)..], t.Position.X, t.Position.Y, t.DeltaPosition.X, t.DeltaPosition.Y);
                    s[at + 20] = (byte)t.Phase;
                    at += TouchBytes;
                }
        }
        if (all || input.ScreenWidth != before.ScreenWidth || input.ScreenHeight != before.ScreenHeight)
        {
            mask |= FScreen;
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], input.ScreenWidth);
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], input.ScreenHeight);
            at += 8;
        }
        if (all || input.TouchSupported != before.TouchSupported) { mask |= FTouchSupported; s[at++] = input.TouchSupported ? (byte)1 : (byte)0; }
        if (all || input.PadButtons != before.PadButtons || input.PadConnected != before.PadConnected || input.PadAxes != before.PadAxes)
        {
            mask |= FPad;
            BinaryPrimitives.WriteUInt32LittleEndian(s[at..], input.PadButtons);
            s[at + 4] = input.PadConnected ? (byte)1 : (byte)0;
            var a = input.PadAxes;
            WriteFloats(s[(at + 5)..], a.LeftX, a.LeftY, a.RightX, a.RightY);
            WriteFloats(s[(at + 21)..], a.LeftTrigger, a.RightTrigger);
            at += 29;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(s, mask);
        return at;
    }

    private static int ReadInput(ReadOnlySpan<byte> s, ref InputSnapshot input)
    {
        ushort mask = BinaryPrimitives.ReadUInt16LittleEndian(s);
        int at = 2;
        if ((mask & FKeys0) != 0) { input.Keys0 = BinaryPrimitives.ReadUInt64LittleEndian(s[at..]); at += 8; }
        if ((mask & FKeys1) != 0) { input.Keys1 = BinaryPrimitives.ReadUInt64LittleEndian(s[at..]); at += 8; }
        if ((mask & FMouse) != 0) input.Mouse = s[at++];
        if ((mask & FPointer) != 0) { input.Pointer = new Vector2(F(s, at), F(s, at + 4)); at += 8; }
        if ((mask & FDelta) != 0) { input.MouseDelta = new Vector2(F(s, at), F(s, at + 4)); at += 8; }
        if ((mask & FWheel) != 0) { input.Wheel = F(s, at); at += 4; }
        if ((mask & FTyped) != 0)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
            at += 4;
            if (n < 0) input.Typed = null;
            else
            {
                var chars = new char[n];
                for (int i = 0; i < n; i++) { chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(s[at..]); at += 2; }
                input.Typed = new string(chars);
            }
        }
        if ((mask & FTouches) != 0)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
            at += 4;
            if (n < 0) input.Touches = null;
            else
            {
                var touches = new Touch[n];
                for (int i = 0; i < n; i++)
                {
                    touches[i] = new Touch
                    {
                        FingerId = BinaryPrimitives.ReadInt32LittleEndian(s[at..]),
                        Position = new Vector2(F(s, at + 4), F(s, at + 8)),
                        DeltaPosition = new Vector2(F(s, at + 12), F(s, at + 16)),
                        Phase = (TouchPhase)s[at + 20],
                    };
                    at += TouchBytes;
                }
                input.Touches = touches;
            }
        }
        if ((mask & FScreen) != 0)
        {
            input.ScreenWidth = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
            input.ScreenHeight = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]);
            at += 8;
        }
        if ((mask & FTouchSupported) != 0) input.TouchSupported = s[at++] != 0;
        if ((mask & FPad) != 0)
        {
            input.PadButtons = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
            input.PadConnected = s[at + 4] != 0;
            input.PadAxes = new PadAxes(F(s, at + 5), F(s, at + 9), F(s, at + 13), F(s, at + 17), F(s, at + 21), F(s, at + 25));
            at += 29;
        }
        return at;
    }

    private static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    private static void WriteFloats(Span<byte> s, float a, float b)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s, a);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], b);
    }

    private static void WriteFloats(Span<byte> s, float a, float b, float c, float d)
    {
        WriteFloats(s, a, b);
        WriteFloats(s[8..], c, d);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        file?.Dispose();
        file = null;
    }
}
