using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Progress;

/// <summary>Endless mode: the run's score and the best score ever, kept in the store.</summary>
public class UnlimitedModeScript : Component
{
    public UiText PointsText = null!;
    public UiText RecordPointsText = null!;

    /// <summary>This frame's score.</summary>
    public float CountFloat;
    /// <summary>The best score, unscaled, as stored under "RecordCount".</summary>
    public float RecordCountFloat;

    protected override void Start() => LoadStored();

    /// <summary>Takes the stored record when there is one.</summary>
    public void LoadStored()
    {
        if (Store.HasKey(StoredKeys.RecordCount)) RecordCountFloat = Store.GetFloat(StoredKeys.RecordCount);
    }

    protected override void Update()
    {
        var followed = CameraFollow.target;
        // Nothing to measure until the camera has picked up the thrown object.
        if (followed is null) return;

        float s = Progress.Of(followed.Position.Z, HitIntoTheBasket.points);
        CountFloat = s;
        PointsText.SetFloat(Progress.Shown(s));
        if (s > RecordCountFloat) RecordCountFloat = s;
        RecordPointsText.SetFloat(Progress.Shown(RecordCountFloat));
        Store.SetFloat(StoredKeys.RecordCount, RecordCountFloat);
    }
}
