/*
 * Plays a pooled pickup effect and checks its burst counts, sound, position and the text label
 * shown with it. Registry builds the templates, puts them in a PlayableManager database and hands
 * back a pickup fetched through the manager, so the tests exercise the pooled route. The world is
 * created with each test instance and disposed after it, and the sounds played are recorded in a
 * list that the assertions read.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Tests.Game.Framework;

public class ResourcePickupTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _sounds = new();

    /// <summary>
    /// The player is static, so each new test instance points it at its own list; a sound would
    /// otherwise land in the list of an earlier test.
    /// </summary>
    public ResourcePickupTests() => PlayableSounds.Player = (id, _) => _sounds.Add(id);

    public void Dispose() => _world.Dispose();

    private static PlayablePooledResourcePickup Registry(Resource resource, bool withText = true)
    {
        // Without the text entry the pickup still names "PickupText", which is how the missing
        // effect is provoked.
        var pickupTemplate = SceneObject.CreateTemplate("Pickup");
        var particles = pickupTemplate.AddComponent<ParticleSystem>();
        particles.Main.PlayOnAwake = false;
        // Both bursts start with a count of 1, so the values read back later must have been
        // written by Play.
        particles.Emission.AddBurst(new Burst(0f, 1f));
        particles.Emission.AddBurst(new Burst(0.1f, 1f));
        var pickup = pickupTemplate.AddComponent<PlayablePooledResourcePickup>();
        pickup._particles = particles;
        pickup._playableTextId = "PickupText";
        pickup._audioClipId = "pick";
        pickup._resource = resource;
        var textTemplate = SceneObject.CreateTemplate("Text");
        var label = textTemplate.AddComponent<PlayableTextWithImageAnimation>();
        label._text = textTemplate.CreateChild("Label", rect: true).AddComponent<TextLabel>();
        label._icon = textTemplate.CreateChild("Icon", rect: true).AddComponent<Image>();

        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Effects");
        var entries = new List<PlayablePooledObjectEntry> { new() { Key = "Pickup", Value = pickup, StartSize = 2, MaxSize = 4 } };
        if (withText) entries.Add(new() { Key = "PickupText", Value = label, StartSize = 2, MaxSize = 4 });
        database._entries = entries.ToArray();
        var holder = new SceneObject("Playables");
        // The holder stays inactive until its manager has the database.
        holder.SetActive(false);
        holder.AddComponent<PlayableManager>()._objectPoolDatabase = database;
        holder.SetActive(true);
        return PlayableManager.GetPlayable<PlayablePooledResourcePickup>("Pickup")!;
    }

    [Fact]
    public void APickupSetsItsBurstCountsPlaysItsSoundAndShowsTheAmountBesideTheIcon()
    {
        var money = DataAsset.Create<Resource>("Money");
        money._icon = Sprite.CreateIcon("Coin", SpriteShape.Circle, Color.White);
        var pickup = Registry(money);
        pickup.Play(new Vector3(1f, 2f, 3f), "+5", 3, 7);

        var emission = pickup.GetComponent<ParticleSystem>()!.Emission;
        Assert.Equal(3f, emission.GetBurst(0).Count.Constant);
        Assert.Equal(7f, emission.GetBurst(1).Count.Constant);
        Assert.Equal(new Vector3(1f, 2f, 3f), pickup.Transform.Position);
        Assert.Equal(new[] { "pick" }, _sounds);
        // The pool starts with two labels, so filtering on active ones finds the label in use, and
        // Single fails if a second is showing.
        var label = EngineObject.FindObjectsByType<PlayableTextWithImageAnimation>().Single(l => l.SceneObject.ActiveSelf);
        Assert.Equal("+5", label.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Same(money.Icon, label.GetComponentInChildren<Image>()!.Sprite);
        Assert.Equal(new Vector3(1f, 2f, 3f), label.Transform.Position);
    }

    [Fact]
    public void MoreCountsThanBurstsOrAMissingTextEffectAreLoggedAndTheBurstStillPlays()
    {
        var pickup = Registry(DataAsset.Create<Resource>("Gem"), withText: false);
        // Three counts meet two bursts: 1 and 2 are applied, while 9 has index 2 and finds no
        // burst.
        _world.ExpectErrors("bursts; count 9 for burst 2 is dropped", "has no text effect");
        pickup.Play(Vector3.Zero, "+1", 1, 2, 9);
        Assert.Equal(new[] { "pick" }, _sounds);
        Assert.Equal(2f, pickup.GetComponent<ParticleSystem>()!.Emission.GetBurst(1).Count.Constant);
    }
}
