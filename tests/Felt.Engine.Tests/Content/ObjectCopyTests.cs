/*
 * Builds small trees of live objects, copies them with SceneObject.Instantiate and compares copy
 * and source. The components are the Tpl types that the template tests use too. References are
 * checked by identity: one that points into the copied tree must lead to the counterpart in the
 * copy, and one that points out of it must stay on the same object.
 */
using System.Numerics;

namespace Felt.Engine.Tests.Content;

/// <summary>Copies of live objects: values, placement, references inside and outside the tree, and when creation runs.</summary>
public sealed class ObjectCopyTests : EngineTest
{
    [Fact]
    public void A_copy_carries_values_placement_and_points_inside_itself()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Deck") { Layer = 3, Tag = "cards" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var deck = root.AddComponent<TplDeck>();
        var childObject = new SceneObject("Ace");
        childObject.Transform.SetParent(root.Transform, keepWorld: false);
        childObject.Transform.LocalAngles = new Vector3(0, 0, 30);
        childObject.SetActiveLocally(false);
        var card = childObject.AddComponent<TplCard>();
        card.title = "ace";
        card.history.Add(4);
        // The anchor lies outside the copied tree, while pivot leads back up to its root; the two
        // must be treated differently.
        card.anchor = outside;
        card.pivot = root.Transform;
        card.Enabled = false;
        // The deck holds the same card in a field and in a list, and both must end up on one
        // copied card.
        deck.top = card;
        deck.cards.Add(card);

        var copy = SceneObject.Instantiate(root);

        Assert.Equal(("Deck", 3, "cards", new Vector3(1, 2, 3)), (copy.Name, copy.Layer, copy.Tag, copy.Transform.LocalPosition));
        var copiedChild = copy.Transform.Find("Ace")!.SceneObject;
        Assert.False(copiedChild.ActiveLocally);
        // The last argument is the number of decimals compared, which allows for rounding in the
        // angle.
        Assert.Equal(30, copiedChild.Transform.LocalAngles.Z, 3);
        var copiedCard = copiedChild.GetComponent<TplCard>()!;
        var copiedDeck = copy.GetComponent<TplDeck>()!;
        Assert.Equal(("ace", false), (copiedCard.title, copiedCard.Enabled));
        Assert.Same(copiedCard, copiedDeck.top);
        Assert.Same(copiedCard, Assert.Single(copiedDeck.cards));
        Assert.Same(copy.Transform, copiedCard.pivot);
        Assert.Same(outside, copiedCard.anchor);
        // Lists are the copy's own.
        copiedCard.history.Add(5);
        Assert.Equal([4], card.history);
    }

    [Fact]
    public void Values_set_through_properties_are_copied_before_creation_runs()
    {
        var chip = new SceneObject("Chip").AddComponent<TplChip>();
        chip.Value = 25;
        var copy = SceneObject.Instantiate(chip.SceneObject).GetComponent<TplChip>()!;
        Assert.Equal(25, copy.Value);

        var card = new SceneObject("Card").AddComponent<TplCard>();
        // The title is set after AddComponent, so the copy's TitleAtCreate can be "king" only if
        // its fields were filled before its OnCreate ran.
        card.title = "king";
        Assert.Equal("king", SceneObject.Instantiate(card.SceneObject).GetComponent<TplCard>()!.TitleAtCreate);
    }

    [Fact]
    public void A_destroyed_object_cannot_be_copied()
    {
        var gone = new SceneObject("Gone");
        SceneObject.DestroyNow(gone);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(gone));
    }
}
