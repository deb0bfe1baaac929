/*
 * Holds one flag, shared by the whole process and true at start.
 */
using HoopHop.Platform;

namespace HoopHop.Services;

public class TwitterFollow : Component
{
    public static bool FirstRow = true;
}
