namespace HoopHop.State;

/// <summary>Names of scene objects that the game compares against, exactly and case-sensitively.</summary>
public static class SceneNames
{
    public const string BasketCopy = "Basketball_1_43(Clone)";
    public const string Pocket = "Collision";
    public const string Floor = "Down";
    public const string CrystalCopy = "diamonds1(Clone)";

    /// <summary>Template names; their copies get "(Clone)" appended.</summary>
    public const string BasketTemplate = "Basketball_1_43";
    public const string CrystalTemplate = "diamonds1";
}
