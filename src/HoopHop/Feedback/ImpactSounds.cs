using HoopHop.Platform.Audio;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Baskets;

namespace HoopHop.Feedback;

/// <summary>
/// Sounds of the thrown object striking things: a clank off a rim (and the net gives), a knock
/// off a board or post, and the flop of a miss on the floor. Louder the faster it hits.
/// </summary>
public sealed class ImpactSounds : Component
{
    /// <summary>A rim is a ring of pieces: one bounce touches several at once but sounds once.</summary>
    public const float Quiet = 0.08f;

    public AudioClip Rim { get; set; } = null!;
    public AudioClip Board { get; set; } = null!;
    public AudioClip Fall { get; set; } = null!;
    private Action<ContactInfo>? listener;
    private double lastRim = double.MinValue, lastBoard = double.MinValue, lastFall = double.MinValue;

    protected override void Start()
    {
        listener ??= OnContact;
        Scene.Physics.ContactStarted += listener;
    }

    protected override void OnDisable()
    {
        if (listener is not null) Scene.Physics.ContactStarted -= listener;
    }

    protected override void OnEnable()
    {
        // Only once Start has made the listener: the first enable comes before it.
        if (listener is not null) Scene.Physics.ContactStarted += listener;
    }

    private void OnContact(ContactInfo contact)
    {
        if (contact.Self != BallPurchaseManager.Texture_m) return;
        double now = Scene.Time.Now;
        float volume = Math.Clamp(contact.Speed / 7f, 0.25f, 1f);
        if (contact.Other.Name == SceneNames.Floor)
        {
            if (now - lastFall < 1.0) return;
            lastFall = now;
            Scene.Audio.Play(Fall, 0.9f);
            return;
        }
        switch (contact.OtherCollider?.Surface)
        {
            case Surfaces.Rim:
                contact.Other.GetComponent<NetSway>()?.Kick(0.5f * volume);
                if (now - lastRim < Quiet) return;
                lastRim = now;
                Scene.Audio.Play(Rim, volume);
                break;
            case Surfaces.Board:
                if (now - lastBoard < Quiet) return;
                lastBoard = now;
                Scene.Audio.Play(Board, volume);
                break;
        }
    }
}
