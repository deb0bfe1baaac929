using System.Numerics;
using HoopHop.Daily;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;
using HoopHop.State;

namespace HoopHop.Baskets;

// Crystals: about three baskets in ten carry one above them, and the throw that takes it pays a coin.
public partial class HitIntoTheBasket
{
    public static GameObject? instance_crystal;

    public GameObject crystal = null!;

    private void MaybeSpawnCrystal(Vector3 basketAt)
    {
        if (CourseDraws.Range(0, 100) <= 30)
            instance_crystal = Scene.Instantiate(crystal, new Vector3(basketAt.X, basketAt.Y + 2.64f, basketAt.Z + 0.5f), Mathx.Euler(-89.98f, 0f, 0f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != SceneNames.CrystalCopy) return;
        other.GameObject.SetActive(false);
        // Nothing shows a taken crystal again: let it go, so a long run does not pile them up.
        Scene.Destroy(other.GameObject);
        CoinsManager.Earn(1);
    }
}
