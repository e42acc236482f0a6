using Brindlecap.RoomServer.Core;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer;

/// <summary>Takes LiteNetLib's own messages (it writes them to standard output otherwise) into the server's bounded warnings.</summary>
/// <remarks>
/// The library's logger is one static for the whole process, so the last server started receives them; the messages
/// name no connection, and junk datagrams produce one each, so they all go through the same rate limit.
/// </remarks>
internal sealed class NetLibraryLog(BoundedLog log) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        // The library's text is formatted here and passed as a value, never as a template.
        var logLevel = level is NetLogLevel.Warning or NetLogLevel.Error ? LogLevel.Warning : LogLevel.Debug;
        log.Write(logLevel, "Network library: {Message}", FirstLine(Format(str, args)));
    }

    /// <summary>Takes the library's messages while nothing serves them (after the last server stopped).</summary>
    public static readonly INetLogger Silent = new SilentLog();

    /// <summary>The message without the stack trace the library appends to some, which reads like a crash in a log.</summary>
    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    private static string Format(string str, object[] args)
    {
        try
        {
            return args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            return str;
        }
    }

    private sealed class SilentLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }
}
