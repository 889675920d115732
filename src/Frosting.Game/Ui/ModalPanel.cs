using Frosting.Engine;

namespace Frosting.Game.Ui;

/// <summary>Marks a panel that covers the whole screen (dimmed) while it is open: a tap on it is a tap on the panel,
/// never on the cake behind it.</summary>
public sealed class ModalPanel : Behaviour { }
