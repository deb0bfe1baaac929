using HoopHop.Baskets;
using HoopHop.Platform.Scenes;

namespace HoopHop.Feedback;

/// <summary>
/// The pale glow a crystal casts on the rim of the basket it stands over: it goes with that basket.
/// A crystal can outlive its basket (a throw that did not rise through it), and would otherwise leave
/// the glow floating in the air where the rim was.
/// </summary>
public sealed class GlowOverBasket : Component
{
    public GameObject Glow { get; set; } = null!;
    private GameObject? basket;

    // A crystal is placed in the same step as the basket it stands on, so that basket is the live one now.
    protected override void Start() => basket = HitIntoTheBasket.instance;

    protected override void Update()
    {
        if (Glow.ActiveSelf && !GameObject.Exists(basket)) Glow.SetActive(false);
    }
}
