using System.Numerics;
using HoopHop.Platform.Scenes;
namespace HoopHop.Baskets;

/// <summary>
/// Sits on the thrown object: lays out the chain of baskets and crystals, says what each contact
/// means (a landing scores, a crystal pays a coin, the floor is a fall) and runs the continue
/// countdown and the restart. One file per concern: <c>.Spawning</c> (the chain of baskets),
/// <c>.Scoring</c> (contacts, landings and the combo), <c>.Crystals</c>, <c>.Fall</c> and
/// <c>.Continue</c> (the countdown and the restart).
/// </summary>
public partial class HitIntoTheBasket : Component
{
    public static readonly Vector3 FirstCenter = new(-3.53f, 0.6f, 5.9f);

    protected override void Start()
    {
        SpawningFirstBasket();
        points = 0;
        FillCalled = false;
        shouldStopFilling = false;
    }
}
