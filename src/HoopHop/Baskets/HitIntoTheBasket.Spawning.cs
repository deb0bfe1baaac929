using System.Numerics;
using HoopHop.Daily;
using HoopHop.Platform.Scenes;
namespace HoopHop.Baskets;

// The chain of baskets: the first one a moment after the scene starts, each next one about 5 further on.
public partial class HitIntoTheBasket
{
    // The chain, shared by every instance and kept across reloads.
    public static Vector3 center = FirstCenter;
    public static GameObject? instance;
    public static bool AlreadyDone;

    public GameObject basket = null!;
    public Vector3 size = new(-4f, 0.01f, 0.84f);
    public GameObject VideoScreen = null!;

    public void SpawnBasket()
    {
        float dx = CourseDraws.Range(-0.5f * size.X, 0.5f * size.X);
        float dy = CourseDraws.Range(-0.5f * size.Y, 0.5f * size.Y);
        float dz = CourseDraws.Range(-0.5f * size.Z, 0.5f * size.Z);
        var p = center + new Vector3(dx, dy, dz);
        instance = Scene.Instantiate(basket, p, Quaternion.Identity);
        center.Z = instance.Transform.Position.Z + 5f;
        MaybeSpawnCrystal(p);
    }

    private void SpawningFirstBasket()
    {
        if (AlreadyDone) return;
        AlreadyDone = true;
        StartTimed(FirstSpawnBasket());
    }

    private IEnumerator<float> FirstSpawnBasket()
    {
        yield return 0.1f;
        SpawnBasket();
    }

    /// <summary>Replaces the live basket by a fresh one at about the same distance.</summary>
    public void RestartObjects()
    {
        VideoScreen.SetActive(false);
        VideoScreen.SetActive(true);
        // Before the first basket there is nothing to replace.
        if (!GameObject.Exists(instance)) return;
        float oldZ = instance!.Transform.Position.Z;
        Scene.Destroy(instance);
        if (GameObject.Exists(instance_crystal)) Scene.Destroy(instance_crystal);
        center.Z = oldZ;
        SpawnBasket();
    }
}
