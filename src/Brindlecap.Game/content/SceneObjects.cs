using System.Numerics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.menu;

namespace Brindlecap.Game.content;

/// <summary>World objects every card scene builds the same way: the deck of card objects and sprites.</summary>
public static class SceneObjects
{
    /// <summary>The click a hand card makes when it is selected.</summary>
    public static AudioClip SelectClick => Click.Value;

    private static readonly Lazy<AudioClip> Click = new(() =>
        new AudioClip("click", Synth.Envelope(Synth.Tone(0.05f, 1800, 900, Synth.Wave.Triangle, 0.35f), 0.002f, 70f)));

    private static readonly Picture Blank = new("blank", 1, 1, []);

    /// <summary>
    /// The background every scene stands on: a gradient that covers the window whatever its shape, and the
    /// camera fitted so <paramref name="designWidth"/> world units always show across.
    /// </summary>
    public static BackgroundColorHandler Backdrop(World world, float designWidth)
    {
        var background = Sprite(world, "Background", null, new Vector3(0, 0, 200), Vector2.One, Blank);
        var handler = background.AddComponent<BackgroundColorHandler>();
        world.CreateNode("AspectRationHandler").AddComponent<AspectRationHandler>(a => a.designWidth = designWidth);
        return handler;
    }

    /// <summary>The 52 card objects in deck order, kept under an inactive node so only their copies show.</summary>
    public static Node[] BuildDeck(World world, Vector2 cardSize, string? tag = null)
    {
        var deck = world.CreateNode("Deck");
        deck.SetActive(false);
        var cards = new Node[Deck.Size];
        for (var i = 0; i < Deck.Size; i++)
        {
            var suit = Deck.SuitOf(i);
            var value = Deck.ValueOf(i);
            var card = Sprite(world, $"{suit}_{value}", deck, Vector3.Zero, cardSize, CardPictures.Face(suit, value));
            if (tag != null)
                card.Tag = tag;
            card.AddComponent<BoxCollider2D>(c => c.size = cardSize);
            card.AddComponent<Card>(c =>
            {
                c.suit = suit;
                c.value = value;
            });
            cards[i] = card;
        }
        return cards;
    }

    public static Node Sprite(World world, string name, Node? parent, Vector3 position, Vector2 size, Picture picture)
    {
        var n = world.CreateNode(name, parent, position);
        n.AddComponent<SpriteRenderer>(r =>
        {
            r.picture = picture;
            r.size = size;
        });
        return n;
    }
}
