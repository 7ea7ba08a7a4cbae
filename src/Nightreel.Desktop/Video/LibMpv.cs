/*
 * Declares the libmpv functions as P/Invoke methods and mirrors the enums and structs they
 * exchange, so numeric values and field order must match the C side. Calls that return an int
 * report failure as a negative value, which ErrorText turns into a message. Events carry an
 * untyped pointer: the reader checks EventId first and then casts Data to the struct that belongs
 * to it. Commands take a NULL-terminated string array, which Utf8Args builds, and FindInt64 reads
 * a number out of a command's result.
 */
using System.Runtime.InteropServices;

namespace Nightreel.Desktop.Video;

/// <summary>The part of libmpv's client and software render API the players use.</summary>
internal static unsafe partial class LibMpv
{
    /// <summary>
    /// The soname carries the library's major ABI number, to which the enum values and struct
    /// layouts below belong.
    /// </summary>
    private const string Lib = "libmpv.so.2";

    public enum Format
    {
        None = 0,
        String = 1,
        OsdString = 2,
        Flag = 3,
        Int64 = 4,
        Double = 5,
        Node = 6,
    }

    public enum EventId
    {
        None = 0,
        Shutdown = 1,
        LogMessage = 2,
        GetPropertyReply = 3,
        SetPropertyReply = 4,
        CommandReply = 5,
        StartFile = 6,
        EndFile = 7,
        FileLoaded = 8,
        /// <summary>
        /// The numbering has gaps, and an id without a name here still casts to this enum, so a
        /// switch over it must tolerate unnamed values.
        /// </summary>
        VideoReconfig = 17,
        AudioReconfig = 18,
        Seek = 20,
        PlaybackRestart = 21,
        PropertyChange = 22,
        QueueOverflow = 24,
    }

    public enum EndFileReason
    {
        Eof = 0,
        Stop = 2,
        Quit = 3,
        Error = 4,
        Redirect = 5,
    }

    public enum RenderParamType
    {
        Invalid = 0,
        ApiType = 1,
        AdvancedControl = 10,
        NextFrameInfo = 11,
        BlockForTargetTime = 12,
        SkipRendering = 13,
        SwSize = 17,
        SwFormat = 18,
        SwStride = 19,
        SwPointer = 20,
    }

    /// <summary>
    /// Bit in the mask from RenderContextUpdate that says a picture is waiting to be rendered.
    /// </summary>
    public const ulong RenderUpdateFrame = 1;
    /// <summary>
    /// These two are bits of RenderFrameInfo.Flags and can be set together, so test them with &amp;
    /// and not with ==.
    /// </summary>
    public const ulong FrameInfoPresent = 1;
    public const ulong FrameInfoRedraw = 2;

    [StructLayout(LayoutKind.Sequential)]
    public struct Event
    {
        public EventId EventId;
        public int Error;
        /// <summary>
        /// Echoes the number given with the asynchronous call or observation, which is how an event
        /// is matched to its request.
        /// </summary>
        public ulong ReplyUserdata;
        /// <summary>
        /// Belongs to the library and stays valid until the next WaitEvent on the same handle, so
        /// read it before asking for another event.
        /// </summary>
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventProperty
    {
        public byte* Name;
        public Format Format;
        /// <summary>
        /// Points at the value, not at a copy of it: for Format.String this is the address of a
        /// char pointer, so it takes one more dereference than a number.
        /// </summary>
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventEndFile
    {
        public EndFileReason Reason;
        public int Error;
        public long PlaylistEntryId;
        public long PlaylistInsertId;
        public int PlaylistInsertNumEntries;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventLogMessage
    {
        public byte* Prefix;
        public byte* Level;
        public byte* Text;
        public int LogLevel;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Node
    {
        /// <summary>
        /// Stands for an eight-byte C union: it holds the integer itself for Int64 and an address
        /// for a map, so look at Format before using it.
        /// </summary>
        public long Value;
        public Format Format;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct NodeList
    {
        public int Count;
        public Node* Values;
        /// <summary>
        /// Runs parallel to Values: Keys[i] names Values[i].
        /// </summary>
        public byte** Keys;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventCommand
    {
        public Node Result;
    }

    /// <summary>
    /// One entry of a parameter list. The list ends at an entry of type Invalid, which is 0, so a
    /// default entry serves as the terminator.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RenderParam
    {
        public RenderParamType Type;
        public void* Data;

        public RenderParam(RenderParamType type, void* data)
        {
            Type = type;
            Data = data;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct RenderFrameInfo
    {
        public ulong Flags;
        /// <summary>
        /// Microseconds on the same clock as GetTimeUs, so the difference of the two says how far
        /// off the picture is.
        /// </summary>
        public long TargetTime;
    }

    [LibraryImport(Lib, EntryPoint = "mpv_create")]
    public static partial nint Create();

    [LibraryImport(Lib, EntryPoint = "mpv_initialize")]
    public static partial int Initialize(nint ctx);

    [LibraryImport(Lib, EntryPoint = "mpv_terminate_destroy")]
    public static partial void TerminateDestroy(nint ctx);

    [LibraryImport(Lib, EntryPoint = "mpv_set_option_string", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetOptionString(nint ctx, string name, string data);

    [LibraryImport(Lib, EntryPoint = "mpv_command_async")]
    public static partial int CommandAsync(nint ctx, ulong replyUserdata, byte** args);

    [LibraryImport(Lib, EntryPoint = "mpv_command")]
    public static partial int Command(nint ctx, byte** args);

    [LibraryImport(Lib, EntryPoint = "mpv_set_property_async", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetPropertyAsync(nint ctx, ulong replyUserdata, string name, Format format, void* data);

    [LibraryImport(Lib, EntryPoint = "mpv_get_property_async", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int GetPropertyAsync(nint ctx, ulong replyUserdata, string name, Format format);

    [LibraryImport(Lib, EntryPoint = "mpv_get_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int GetProperty(nint ctx, string name, Format format, void* data);

    [LibraryImport(Lib, EntryPoint = "mpv_observe_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ObserveProperty(nint ctx, ulong replyUserdata, string name, Format format);

    /// <summary>
    /// With a timeout of 0 this returns at once; an event with EventId.None means that nothing is
    /// queued.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_wait_event")]
    public static partial Event* WaitEvent(nint ctx, double timeout);

    [LibraryImport(Lib, EntryPoint = "mpv_error_string")]
    public static partial byte* ErrorString(int error);

    [LibraryImport(Lib, EntryPoint = "mpv_request_log_messages", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int RequestLogMessages(nint ctx, string minLevel);

    [LibraryImport(Lib, EntryPoint = "mpv_get_time_us")]
    public static partial long GetTimeUs(nint ctx);

    /// <summary>
    /// For memory the library allocated, such as a string read through GetProperty; blocks from
    /// NativeMemory have their own free calls.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_free")]
    public static partial void Free(void* data);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_create")]
    public static partial int RenderContextCreate(nint* res, nint mpv, RenderParam* parameters);

    /// <summary>
    /// The callback is invoked from the library's threads and must not call back into mpv, so it
    /// should do no more than signal.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "mpv_render_context_set_update_callback")]
    public static partial void RenderContextSetUpdateCallback(nint ctx, delegate* unmanaged<nint, void> callback, nint callbackCtx);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_update")]
    public static partial ulong RenderContextUpdate(nint ctx);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_get_info")]
    public static partial int RenderContextGetInfo(nint ctx, RenderParam param);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_render")]
    public static partial int RenderContextRender(nint ctx, RenderParam* parameters);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_report_swap")]
    public static partial void RenderContextReportSwap(nint ctx);

    [LibraryImport(Lib, EntryPoint = "mpv_render_context_free")]
    public static partial void RenderContextFree(nint ctx);

    /// <summary>An integer entry of a map node (a command's result), or null.</summary>
    public static long? FindInt64(Node* node, string key)
    {
        // The Format enum above has no member for maps, so the comparison goes through int.
        const int FormatNodeMap = 8;
        if (node == null || (int)node->Format != FormatNodeMap || node->Value == 0)
        {
            return null;
        }

        // For a map, the union holds the address of its NodeList.
        var list = (NodeList*)node->Value;
        for (var i = 0; i < list->Count; i++)
        {
            // An entry with the right key but another format is passed over, so a double's bits
            // are never returned as an integer.
            if (Utf8(list->Keys[i]) == key && list->Values[i].Format == Format.Int64)
            {
                return list->Values[i].Value;
            }
        }

        return null;
    }

    /// <summary>
    /// Falls back to the number itself when there is no text for it.
    /// </summary>
    public static string ErrorText(int error) => Marshal.PtrToStringUTF8((nint)ErrorString(error)) ?? error.ToString();

    public static string? Utf8(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    /// <summary>A NULL-terminated array of UTF-8 strings in one unmanaged block, for the command calls.</summary>
    public sealed class Utf8Args : IDisposable
    {
        private readonly nint block;

        public Utf8Args(params string[] args)
        {
            // Encoded first, because the block is sized by UTF-8 bytes and not by characters.
            var bytes = args.Select(a => System.Text.Encoding.UTF8.GetBytes(a)).ToArray();
            // One slot more than there are strings, for the closing NULL. On a 64-bit system the
            // single argument "stop" takes 2 * 8 bytes of pointers and 5 bytes of text, 21 in all.
            var pointersSize = (args.Length + 1) * sizeof(nint);
            var total = pointersSize + bytes.Sum(b => b.Length + 1);
            // The zeroed memory supplies both the NULL after the last pointer and the zero byte
            // after each string; the loop below writes neither.
            block = (nint)NativeMemory.AllocZeroed((nuint)total);
            var pointers = (byte**)block;
            var text = (byte*)block + pointersSize;
            for (var i = 0; i < bytes.Length; i++)
            {
                pointers[i] = text;
                bytes[i].CopyTo(new Span<byte>(text, bytes[i].Length));
                text += bytes[i].Length + 1;
            }
        }

        public byte** Pointer => (byte**)block;

        /// <summary>
        /// Pointers and text share the block, so one free releases both, and Pointer must not be
        /// used afterwards.
        /// </summary>
        public void Dispose() => NativeMemory.Free((void*)block);
    }
}
