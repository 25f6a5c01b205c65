/*
 * Reads the options, starts the HTTP server and then the chat server, prints where each can be
 * reached, and blocks until a stop signal arrives.
 */
namespace Publisher.Server;

/// <summary>"publisher serve --root DIR --port N": runs the stand-in servers until Ctrl+C.</summary>
public static class ServeCommand
{
    public static int Run(string[] args)
    {
        string? root = null;
        int port = 8080;
        // Port 0 lets the system pick a free port, so the bound port is printed below.
        int chatPort = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards send an option without a usable value to default, so a trailing
                // "--root" or "--port abc" ends in usage and code 2.
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--chat-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var c) && c is >= 0 and <= 65535: chatPort = c; i++; break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535: port = p; i++; break;
                default:
                    Console.Error.WriteLine("usage: publisher serve --root DIR [--port N] [--chat-port N]");
                    return 2;
            }
        }
        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine("serve: --root must name an existing folder");
            return 2;
        }
        using var server = StandInServer.Start(root, port);
        Console.WriteLine("serving " + Path.GetFullPath(root) + " at " + server.Url);
        Console.WriteLine("content root " + server.ContentRoot);
        using var chat = ChatServer.Start(chatPort);
        Console.WriteLine("chat at 127.0.0.1:" + chat.Port);
        // The handlers set Cancel to suppress the default termination, so Run can return and its
        // using declarations dispose in reverse order, the chat server before the HTTP server.
        using var stop = new ManualResetEventSlim();
        // Stop on Ctrl+C and on SIGTERM (what a script's kill sends), letting the server shut down cleanly.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        stop.Wait();
        return 0;
    }
}
