/*
 * Binds a set of OpenGL functions as raw function pointers, so that the renderer can call the
 * driver without a wrapper. Load has to run first, after raylib has created its context, because
 * until then each pointer is null and raylib's own table has nothing to copy from. It looks up
 * raylib's exported loader variables by name, reads the driver address out of each and casts it to
 * the matching signature. The constants are the numbers those functions take as arguments, and
 * UniformLocation wraps the one call that needs a C string. The pointers are static, so they are
 * shared by the whole process.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The GL entry points the device calls itself, taken from the loader tables inside the raylib library
/// (the same context raylib draws in). rlgl lacks depth functions, float read-back of any format and
/// 32-bit index draws, so those go straight to GL; everything rlgl caches (blend mode, shader, batch)
/// is set back through rlgl after a pass.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These are GL's own enum numbers, handed to the driver as they stand, so a changed digit
    /// compiles fine and fails only as a GL error or wrong drawing at run time.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0, FRAMEBUFFER = 0x8D40, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00;
    public const uint FRAMEBUFFER_COMPLETE = 0x8CD5;
    /// <summary>
    /// A texture upload needs both kinds of name: sized ones such as RGBA8 or R32F choose how the
    /// GPU stores a texel, while RGBA and RED, together with UNSIGNED_BYTE or FLOAT, describe the
    /// pixels in CPU memory.
    /// </summary>
    public const uint RGBA = 0x1908, RED = 0x1903, RGBA8 = 0x8058, RGBA16F = 0x881A, RGBA32F = 0x8814, R8 = 0x8229, R32F = 0x822E;
    public const uint DEPTH_COMPONENT = 0x1902, DEPTH_COMPONENT24 = 0x81A6;
    public const uint UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406;
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// Declared int, unlike the rest, because glTexParameteri takes its value as a signed int and
    /// these are passed there without a cast.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F;
    /// <summary>
    /// Bit flags that are combined with OR for one glClear: colour and depth together give 0x4100.
    /// </summary>
    public const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x0100;
    public const uint DEPTH_TEST = 0x0B71, BLEND = 0x0BE2, CULL_FACE = 0x0B44, SCISSOR_TEST = 0x0C11;
    public const uint NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GEQUAL = 0x0206, ALWAYS = 0x0207;
    public const uint FRONT = 0x0404, BACK = 0x0405, CW = 0x0900, CCW = 0x0901;
    public const uint ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, DST_COLOR = 0x0306, FUNC_ADD = 0x8006;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, STREAM_DRAW = 0x88E0;
    public const uint TRIANGLES = 0x0004, MAX_TEXTURE_SIZE = 0x0D33, PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5;
    public const uint TEXTURE_SWIZZLE_RGBA = 0x8E46;
    public const uint RENDERER = 0x1F01;
    /// <summary>
    /// Returns a NUL-terminated string that the driver owns, so callers copy it and must not free
    /// it; the result is null when the query fails.
    /// </summary>
    public static delegate* unmanaged<uint, byte*> GetString;

    /// <summary>
    /// From here on the signatures must match the C prototypes exactly. Nothing checks them, and a
    /// wrong parameter type corrupts the call instead of failing to compile.
    /// </summary>
    public static delegate* unmanaged<uint, void> DepthFunc;
    /// <summary>
    /// GL booleans are single bytes, hence byte with 0 or 1 here and in ColorMask,
    /// VertexAttribPointer and UniformMatrix4fv.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> Enable, Disable, CullFace, FrontFace, Clear, UseProgram, BindVertexArray, EnableVertexAttribArray, DisableVertexAttribArray, ActiveTexture;
    public static delegate* unmanaged<uint, uint, void> BindTexture, BindFramebuffer, BindBuffer;
    /// <summary>
    /// GL is told no buffer length and writes the whole mip level, so the caller has to make the
    /// destination large enough beforehand.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, uint, void*, void> GetTexImage;
    /// <summary>
    /// A null data pointer only allocates storage and leaves the contents undefined; render targets
    /// are made that way and cleared afterwards.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, uint, int*, void> TexParameteriv;
    /// <summary>
    /// Each takes a count and a pointer to that many names. The delete calls ignore the name 0, so
    /// an object whose names were never generated can be passed to them.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenTextures, DeleteTextures, GenFramebuffers, DeleteFramebuffers, GenBuffers, DeleteBuffers, GenVertexArrays, DeleteVertexArrays;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    /// <summary>
    /// With an element buffer bound, the last argument is a byte offset into that buffer cast to a
    /// pointer, not a memory address: the seventh 32-bit index is at offset 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    /// <summary>
    /// The size is in bytes and pointer-sized, and each call replaces the buffer's old storage, so
    /// the buffer may grow or shrink between uploads.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    /// <summary>
    /// The second argument counts vectors, not floats: 3 with Uniform4fv reads twelve floats from
    /// the pointer.
    /// </summary>
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv, Uniform3fv, Uniform2fv, Uniform1fv;
    /// <summary>
    /// The byte is the transpose flag; 1 lets matrices stored row by row be uploaded without
    /// rearranging them first.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<uint, void> BlendEquation;
    public static delegate* unmanaged<int, int, int, int, void> Viewport, Scissor;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<void> Finish;

    /// <summary>
    /// Set only after the last lookup in Load, so a true value means that all the pointers are
    /// filled.
    /// </summary>
    private static bool loaded;

    /// <summary>Takes the entry points once the window (and so the context) exists.</summary>
    public static void Load()
    {
        // Later calls return here, so several devices can each call Load at no cost.
        if (loaded) return;
        // Resolved with the search rules of the Raylib_cs assembly, so this yields the same
        // library that the binding uses and therefore the loader table that raylib filled for its
        // own context.
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        void* P(string name)
        {
            // The export is a variable and not a function: for "glDepthFunc" this finds the
            // address of glad_glDepthFunc, the slot in which raylib's loader stored the driver's
            // entry point. A missing export throws here.
            var slot = NativeLibrary.GetExport(lib, "glad_" + name);
            // One read through the slot gives the function itself; calling the slot's address
            // directly would execute data.
            var fn = *(void**)slot;
            // A null slot means that the driver lacks the function or that no context has been
            // loaded yet. Stopping here with the name is far easier to trace than a later jump to
            // address zero.
            if (fn == null) throw new InvalidOperationException("GL function missing: " + name);
            return fn;
        }
        // Each cast repeats the type of the field it fills. A new entry point needs both a field
        // above and a line here, or it stays null.
        DepthFunc = (delegate* unmanaged<uint, void>)P("glDepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        Enable = (delegate* unmanaged<uint, void>)P("glEnable");
        Disable = (delegate* unmanaged<uint, void>)P("glDisable");
        CullFace = (delegate* unmanaged<uint, void>)P("glCullFace");
        FrontFace = (delegate* unmanaged<uint, void>)P("glFrontFace");
        Clear = (delegate* unmanaged<uint, void>)P("glClear");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glDisableVertexAttribArray");
        ActiveTexture = (delegate* unmanaged<uint, void>)P("glActiveTexture");
        BindTexture = (delegate* unmanaged<uint, uint, void>)P("glBindTexture");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("glBindFramebuffer");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)P("glBindBuffer");
        GetTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)P("glGetTexImage");
        Finish = (delegate* unmanaged<void>)P("glFinish");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexSubImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)P("glTexParameteri");
        TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)P("glTexParameteriv");
        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)P("glFramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)P("glCheckFramebufferStatus");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)P("glClearDepth");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)P("glDrawElements");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)P("glBufferData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)P("glVertexAttribPointer");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform3fv");
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform2fv");
        Uniform1fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform1fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<uint, void>)P("glBlendEquation");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)P("glScissor");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)P("glGetIntegerv");
        GetString = (delegate* unmanaged<uint, byte*>)P("glGetString");
        PixelStorei = (delegate* unmanaged<uint, int, void>)P("glPixelStorei");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        // Comes last on purpose: if a lookup throws, the flag stays false and the next call starts
        // over from the first pointer.
        loaded = true;
    }

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name, which also happens when
    /// the compiler removed an unused one; callers test for a negative result before setting a
    /// value.
    /// </summary>
    public static int UniformLocation(uint program, string name)
    {
        // The terminator is added by hand because GL reads up to the first zero byte and GetBytes
        // does not append one.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        // The array is pinned only for the duration of the call, which is enough because GL does
        // not keep the pointer.
        fixed (byte* p = bytes) return GetUniformLocation(program, p);
    }
}
