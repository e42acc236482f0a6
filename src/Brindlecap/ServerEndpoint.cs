using System.Globalization;

namespace Brindlecap.App;

/// <summary>A room server given as HOST:PORT on the command line.</summary>
public static class ServerEndpoint
{
    /// <summary>Splits <paramref name="text"/> at its last ':'; false unless there is a host and a port of 1 to 65535.</summary>
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text?.LastIndexOf(':') ?? -1;
        if (text == null || colon <= 0)
            return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }
}
