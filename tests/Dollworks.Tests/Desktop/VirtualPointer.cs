using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// A pointer device for a headless wlroots desktop, which has none: a Wayland client of a few messages that asks
/// the compositor for a virtual pointer on its seat and keeps it while it lives. With it the seat has a pointer, so
/// a window gets pointer events, and the compositor's own cursor commands (sway's `seat … cursor`) press and move it;
/// it moves itself too.
/// </summary>
public sealed class VirtualPointer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly Thread _reader;
    private const uint Display = 1, Registry = 2, Synced = 3, Seat = 4, Manager = 5, Pointer = 6;

    public VirtualPointer(string socketPath)
    {
        _socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        Send(Display, 1, U(Registry));  // get_registry
        Send(Display, 0, U(Synced));    // sync: its answer comes after every global is told
        uint? seat = null, manager = null;
        uint seatVersion = 1;
        for (bool done = false; !done;)
        {
            var (obj, op, args) = Receive();
            if (obj == Registry && op == 0)
            {
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(args);
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(args.AsSpan(4));
                var iface = Encoding.ASCII.GetString(args, 8, length - 1);
                uint version = BinaryPrimitives.ReadUInt32LittleEndian(args.AsSpan(8 + Pad(length)));
                if (iface == "wl_seat" && seat is null) (seat, seatVersion) = (name, Math.Min(version, 5));
                if (iface == "zwlr_virtual_pointer_manager_v1") manager = name;
            }
            else if (obj == Display && op == 0) throw new InvalidOperationException("the compositor refused the pointer's client");
            done = obj == Synced;
        }
        if (seat is null || manager is null) throw new InvalidOperationException("the compositor has no seat or no virtual pointers");
        Send(Registry, 0, [.. U(seat.Value), .. S("wl_seat"), .. U(seatVersion), .. U(Seat)]);  // bind
        Send(Registry, 0, [.. U(manager.Value), .. S("zwlr_virtual_pointer_manager_v1"), .. U(1), .. U(Manager)]);
        Send(Manager, 0, [.. U(Seat), .. U(Pointer)]);  // create_virtual_pointer
        // What the compositor says from now on (the seat's name and abilities) is read and let go.
        _reader = new Thread(() =>
        {
            try { while (true) Receive(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or EndOfStreamException) { }
        })
        { IsBackground = true };
        _reader.Start();
    }

    /// <summary>
    /// The device moves to a place of the output (of the given size), as a hand moves it: a window under a held
    /// button hears of it, where the compositor's own cursor commands only jump.
    /// </summary>
    public void MoveTo(int x, int y, int width, int height)
    {
        lock (_socket)
        {
            Send(Pointer, 1, [.. U((uint)Environment.TickCount), .. U((uint)x), .. U((uint)y), .. U((uint)width), .. U((uint)height)]); // motion_absolute
            Send(Pointer, 4, []); // frame
        }
    }

    private static int Pad(int length) => (length + 3) & ~3;

    private static byte[] U(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        return b;
    }

    /// <summary>A string on the wire: its length with the closing zero, the bytes, padding to four.</summary>
    private static byte[] S(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var b = new byte[4 + Pad(bytes.Length + 1)];
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)bytes.Length + 1);
        bytes.CopyTo(b, 4);
        return b;
    }

    private void Send(uint obj, int opcode, byte[] args)
    {
        var message = new byte[8 + args.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(message, obj);
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), (uint)(message.Length << 16 | opcode));
        args.CopyTo(message, 8);
        _socket.Send(message);
    }

    private (uint Object, int Opcode, byte[] Args) Receive()
    {
        var header = Read(8);
        uint word = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        return (BinaryPrimitives.ReadUInt32LittleEndian(header), (int)(word & 0xffff), Read((int)(word >> 16) - 8));
    }

    private byte[] Read(int count)
    {
        var b = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = _socket.Receive(b, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return b;
    }

    public void Dispose()
    {
        _socket.Shutdown(SocketShutdown.Both);
        _socket.Dispose();
    }
}
