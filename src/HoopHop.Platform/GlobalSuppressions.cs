using System.Diagnostics.CodeAnalysis;

// Every entry says why the name it keeps is the right one.

[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Scope = "member", Target = "~F:HoopHop.Platform.Storage.SmallJsonKind.Object",
    Justification = "JSON's own name for the value kind, as System.Text.Json.JsonValueKind has it; goes with the small JSON reader when System.Text.Json reads every file.")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Scope = "member", Target = "~F:HoopHop.Platform.Storage.SmallJsonKind.String",
    Justification = "JSON's own name for the value kind, as System.Text.Json.JsonValueKind has it; goes with the small JSON reader when System.Text.Json reads every file.")]
