using System.Diagnostics.CodeAnalysis;

// A file set aside because it would not read is named after the local time it was moved, for the
// person who goes looking for it: that is the wall clock on purpose, not game time.
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "names a set-aside file by the local time",
    Scope = "member", Target = "~M:Arcwire.Storage.SqliteKeyValueStore.MoveAside(System.String)~System.String")]
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "names a set-aside file by the local time",
    Scope = "member", Target = "~M:Arcwire.Storage.PlayerSettings.Save~System.Boolean")]
