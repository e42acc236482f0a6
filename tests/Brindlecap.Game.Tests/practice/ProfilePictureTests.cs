using Brindlecap.Game.content;
using Brindlecap.Game.social;

namespace Brindlecap.Game.Tests.practice;

/// <summary>The user's picture in a practice match: a built-in avatar, or the social picture downloaded.</summary>
public sealed class ProfilePictureTests
{
    [Theory]
    [InlineData(3, false, 3)]
    [InlineData(-1, false, 0)]    // a social picture with nobody logged in: the first avatar
    [InlineData(-1, true, null)]  // logged in: the downloaded social picture, which is none of the avatars
    public void The_practice_shows_the_chosen_avatar_or_the_social_picture(int avatar, bool loggedIn, int? shownAvatar)
    {
        var h = new PracticeHarness(4);
        h.World.Prefs.SetInt("avatar", avatar);
        SocialServices.Install(h.World, loggedIn ? new StandInSocialService("fb-1") : new OfflineSocialService());
        var gm = h.StartPractice();
        h.Runner.Frames(3);

        var shown = gm.profilePic.picture;
        Assert.NotNull(shown);
        if (shownAvatar is { } index)
            Assert.Same(Avatars.All[index], shown);
        else
            Assert.DoesNotContain(shown, Avatars.All);
        Assert.Empty(h.World.Errors);
    }
}
