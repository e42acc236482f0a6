/*
 * Starts the real server executable, drives it through signals, arguments, environment variables
 * and sockets, and judges it by its output lines and exit code. Each test builds a ServerProcess;
 * those that need a running server read the chosen port from its standard output before any client
 * connects. Room clients advance only while Pump services them, so a wait on client state goes
 * through it. Output is counted only after WaitForExit, which flushes the redirected streams into
 * the queues.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brindlecap.Rooms.Protocol;
using Xunit.Abstractions;

namespace Brindlecap.Rooms.Tests;

/// <summary>The server executable as an operator runs it: signals, bad settings, and its JSON log under a flood.</summary>
public class ServerProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the tests learn the real one from the server's
    /// output.
    /// </summary>
    private static readonly string[] Loopback = ["--listen", "127.0.0.1", "--port", "0"];

    [Fact]
    public void SigtermTellsEveryClientItsRoomIsLostAndWhyAndExitsZero()
    {
        // Elsewhere the test returns early and counts as passed, since Terminate relies on the
        // kill command.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var server = new ServerProcess(Loopback);
        var port = server.WaitForLine(l => l.StartsWith("listening ", StringComparison.Ordinal) ? int.Parse(l[(l.LastIndexOf(':') + 1)..]) : (int?)null, "listening");
        // A long timeout, so only the server's own goodbye can end these connections quickly.
        var clients = Enumerable.Range(0, 3).Select(_ => new RoomNetwork(new RoomNetworkOptions { ServerAddress = "127.0.0.1", Port = port, DisconnectTimeoutMs = 20_000 })).ToList();
        var seen = clients.Select(_ => new List<string>()).ToList();
        for (var k = 0; k < clients.Count; k++)
        {
            // A fresh variable per pass gives each client's handlers their own list. They are
            // attached before Connect so that no event is missed.
            var log = seen[k];
            clients[k].LeftRoom += () => log.Add("room lost");
            clients[k].Disconnected += cause => log.Add($"disconnected {cause}");
            Assert.True(clients[k].Connect("v1"));
        }
        Pump(clients, () => clients.All(c => c.IsConnected), "connected");
        clients[0].CreateRoom("sig");
        Pump(clients, () => clients[0].InRoom, "room");
        // The room has to exist before the others join by name, hence the wait above.
        clients.Skip(1).ToList().ForEach(c => c.JoinRoom("sig"));
        Pump(clients, () => clients.All(c => c.PlayerList.Count == 3), "seated");

        var watch = Stopwatch.StartNew();
        server.Terminate();
        // Pump gives up after 15 seconds, below the 20 second disconnect timeout, so a silent
        // server fails here instead of passing through client timeouts.
        Pump(clients, () => seen.All(s => s.Count == 2), "room lost and disconnect");
        var elapsed = watch.Elapsed;
        var exit = server.WaitForExit();
        output.WriteLine($"SIGTERM to the last client's goodbye: {elapsed.TotalMilliseconds:F0} ms");

        // The order counts: each client hears that the room is lost before it hears the disconnect
        // and its cause.
        Assert.All(seen, s => Assert.Equal(["room lost", $"disconnected {DisconnectCause.ServerShutdown}"], s));
        Assert.Equal(0, exit);
        clients.ForEach(c => c.Dispose());
    }

    [Theory]
    [InlineData("env", "BRINDLECAP_RoomServer__Port=abc")]
    [InlineData("env", "BRINDLECAP_RoomServer__Limits__MaxRooms=many")]
    [InlineData("arg", "--port=70000")]
    [InlineData("arg", "--port=abc")]
    [InlineData("arg", "--listen=nowhere")]
    public void ABadSettingIsOneLineAndExitCodeTwo(string kind, string setting)
    {
        var env = new Dictionary<string, string>();
        var args = new List<string> { "--listen", "127.0.0.1", "--port", "0" };
        if (kind == "env")
        {
            // Cut at the first equals sign: the first case becomes the variable
            // BRINDLECAP_RoomServer__Port with the value abc.
            env[setting[..setting.IndexOf('=')]] = setting[(setting.IndexOf('=') + 1)..];
        }
        else
        {
            // The four default arguments go, so the bad one stands alone: "--port=70000" is passed
            // as "--port" and "70000".
            args.RemoveRange(0, 4);
            args.AddRange(setting.Split('='));
        }
        using var server = new ServerProcess(args, env);
        var exit = server.WaitForExit();
        Assert.Equal(2, exit);
        Assert.Single(server.Err);
        Assert.Empty(server.Out);
    }

    [Fact]
    public void UnderAJunkFloodEveryJsonLogLineParsesAndWarningsStayWithinTheRate()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        const int lines = 5, windowSeconds = 2;
        using var server = new ServerProcess(["--json-logs", .. Loopback], new Dictionary<string, string>
        {
            ["BRINDLECAP_RoomServer__Limits__WarningLines"] = $"{lines}",
            ["BRINDLECAP_RoomServer__Limits__WarningWindowSeconds"] = $"{windowSeconds}",
        });
        // With JSON logs the plain "listening" text is not what is searched for; PortOf reads the
        // port from a structured field.
        var port = server.WaitForLine(PortOf, "listening");
        var watch = Stopwatch.StartNew();
        var junk = 0;
        using (var udp = new UdpClient(AddressFamily.InterNetwork))
        {
            // The fixed seed repeats the same byte sequence, but how much of it is sent depends on
            // the machine's speed.
            var random = new Random(8);
            var target = new IPEndPoint(IPAddress.Loopback, port);
            // Junk datagrams for the network library, and malformed packets on real connections for the room core.
            while (watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                for (var k = 0; k < 200; k++, junk++)
                {
                    var datagram = new byte[random.Next(1, 80)];
                    random.NextBytes(datagram);
                    udp.Send(datagram, target);
                }
                // Each round opens a new connection, disposed at the end of the round after the
                // pause.
                using var hostile = new RawClient(port);
                for (var k = 0; k < 8; k++)
                {
                    hostile.Send(w => w.Reset().WriteByte(200));
                }
                Thread.Sleep(100);
            }
        }
        server.Terminate();
        Assert.Equal(0, server.WaitForExit());
        var seconds = watch.Elapsed.TotalSeconds;

        // Parse throws on a line that is not JSON, so this conversion is itself the check on the
        // log format.
        var entries = server.Out.Select(line => JsonDocument.Parse(line).RootElement).ToList();
        var warnings = entries.Count(e => e.GetProperty("LogLevel").GetString() == "Warning");
        // The extra window covers a run that starts partway through one. For 5.2 seconds, 5.2 / 2
        // + 1 = 3.6 rounds up to 4 windows, allowing 20 warnings.
        var allowed = lines * (int)Math.Ceiling(seconds / windowSeconds + 1);
        output.WriteLine($"{junk} junk datagrams in {seconds:F1} s: {server.Out.Count} log lines, all JSON, {warnings} warnings (at most {allowed} allowed)");
        // The lower bound shows that the flood filled at least one window's allowance; otherwise
        // the upper bound would prove little.
        Assert.InRange(warnings, lines, allowed);
        Assert.Contains(entries, e => e.GetProperty("Message").GetString()!.StartsWith("Network library:", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.GetProperty("Message").GetString()!.EndsWith("similar lines suppressed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns null for text that is not JSON or another message, which keeps WaitForLine looking.
    /// A JSON line is expected to have a Message property.
    /// </summary>
    private static int? PortOf(string line)
    {
        try
        {
            var root = JsonDocument.Parse(line).RootElement;
            return root.GetProperty("Message").GetString()!.StartsWith("Room server listening", StringComparison.Ordinal)
                ? root.GetProperty("State").GetProperty("Port").GetInt32()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks the condition before servicing, so one that already holds returns at once. Clients
    /// handle traffic only inside Service, so a plain sleep would never change their state.
    /// </summary>
    private static void Pump(List<RoomNetwork> clients, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}");
            clients.ForEach(c => c.Service());
            Thread.Sleep(2);
        }
    }
}
