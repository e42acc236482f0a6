using Brindlecap.Automation;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.content;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Brindlecap.Game.table;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.table;

/// <summary>The pictures at a table's seats: social pictures fetched and shown, and a social avatar with nobody logged in.</summary>
public sealed class SeatPictureTests
{
    [Fact]
    public void A_social_picture_shows_at_its_own_seat_and_at_the_others_and_a_logged_out_one_shows_the_first_avatar()
    {
        using var server = new TableServer();
        var devices = new List<TableDevice>();
        using var social = Person(server, devices, "Robin", avatar: -1, userId: "fb-1");
        using var friend = Person(server, devices, "Ada", avatar: 3, userId: "fb-2");
        using var away = Person(server, devices, "Noor", avatar: -1, userId: null);
        Assert.True(TableDevices.RunUntil(devices, () => SeatOf(friend, "Robin")?.pic.picture != null && SeatOf(social, "Ada") != null,
            TimeSpan.FromSeconds(60)), "Robin's picture at Ada's table");

        var own = social.Table!.localProfilePic.picture;
        var seen = SeatOf(friend, "Robin")!.pic.picture;
        Assert.NotNull(own);
        Assert.NotNull(seen);
        Assert.DoesNotContain(own, Avatars.All);
        Assert.DoesNotContain(seen, Avatars.All);
        Assert.Same(Avatars.All[3], SeatOf(social, "Ada")!.pic.picture);
        Assert.Same(Avatars.All[0], away.Table!.localProfilePic.picture);
        Assert.All(devices, d => Assert.Empty(d.World.Errors));
    }

    /// <summary>
    /// A public player who waits at the table for the test, with a social login when <paramref name="userId"/> is given;
    /// in its room before the next one comes, so all sit at one table.
    /// </summary>
    private static TableDevice Person(TableServer server, List<TableDevice> devices, string name, int avatar, string? userId)
    {
        var prefs = PreferenceStore.InMemory(NullLogger.Instance);
        prefs.SetString(ProfileKeys.Name, name);
        prefs.SetInt(ProfileKeys.Avatar, avatar);
        var device = new TableDevice(new TableDeviceOptions
        {
            Name = name, Port = server.Host.Port, Prefs = prefs, Timings = TableServer.Patient, LonelyWait = 600, Seed = name.Length,
        });
        // Before the first frame, so the table starts with this login.
        device.Services.Social = userId != null ? new StandInSocialService(userId) : new OfflineSocialService();
        devices.Add(device);
        Assert.True(TableDevices.RunUntil(devices, () => device.Network.InRoom, TimeSpan.FromSeconds(30)), $"{name} in no room");
        return device;
    }

    /// <summary>The seat another player sits at on this device, found by the name under it.</summary>
    private static GamePlayerView? SeatOf(TableDevice device, string name) =>
        device.Table?.sceneViews.Skip(1).FirstOrDefault(v => v.view.activeInHierarchy && v.name.text == name);
}
