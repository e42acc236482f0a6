namespace Brindlecap.Rooms;

/// <summary>One client's connection over an <see cref="IRoomLink"/>, used on the client's thread only.</summary>
public interface IRoomLinkSession
{
    /// <summary>Hands the server one packet.</summary>
    void Send(ReadOnlySpan<byte> packet, bool reliable);

    /// <summary>Hands over every packet (and the end) that has arrived by now on the shared clock.</summary>
    void Poll();

    /// <summary>The shared clock's time of the next packet or end still to arrive; <see cref="double.PositiveInfinity"/> when none is on its way.</summary>
    double NextDue { get; }

    /// <summary>Leaves with a goodbye: the server lets the client go at once.</summary>
    void Close();

    /// <summary>Goes silent without a goodbye: the server lets the client go when its timeout runs out.</summary>
    void Silence();
}
