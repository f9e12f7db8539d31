namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The model's part buttons on the anatomy panel, in groups (cortex, deep grey matter, white matter, ventricles,
/// hindbrain): a row of group buttons that open and fold their groups, and below it a fixed block of cells that the open
/// groups' parts fill in order. A group that would not fit closes the others.
/// </summary>
public sealed class AnatomyPartList
{
    /// <summary>The rows of cells the open groups share.</summary>
    public const int Rows = 3;

    private readonly ControlPanel _panel;
    private readonly int _firstCell;
    private readonly List<Group> _groups = [];

    private AnatomyPartList(ControlPanel panel, int firstCell)
    {
        _panel = panel;
        _firstCell = firstCell;
    }

    /// <summary>How many part buttons the block holds.</summary>
    public int Capacity => Rows * _panel.Columns;

    /// <summary>The names of the groups that are open.</summary>
    public IEnumerable<string> OpenGroups => _groups.Where(g => g.Open).Select(g => g.Name);

    /// <summary>The group buttons, in the order of the groups.</summary>
    public IReadOnlyList<ControlPanelButton> GroupButtons => [.. _groups.Select(g => g.Button)];

    /// <summary>
    /// Adds the group row on a row of its own and leaves the block below it; <paramref name="addParts"/> then adds each
    /// group's part buttons (they land after the block and are moved into it).
    /// </summary>
    public static AnatomyPartList Create(ControlPanel panel, IReadOnlyList<string> groups, Func<string, IReadOnlyList<ControlPanelButton>> addParts, Action<ControlPanelButton, string> namePlate)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(addParts);
        ArgumentNullException.ThrowIfNull(namePlate);
        panel.MoveToColumn(0);
        var headers = new List<(string Name, ControlPanelButton Button)>();
        AnatomyPartList? list = null;
        foreach (var name in groups)
        {
            var button = panel.AddButton(Capitalised(name), () => list!.Toggle(name), shownState: false);
            namePlate(button, Capitalised(name));
            headers.Add((name, button));
        }

        panel.MoveToColumn(0);
        list = new AnatomyPartList(panel, panel.NextCell);
        panel.SkipCells(list.Capacity);
        foreach (var (name, button) in headers)
        {
            list._groups.Add(new Group(name, button, [.. addParts(name)]));
        }

        if (list._groups.Any(g => g.Parts.Count > list.Capacity))
        {
            throw new InvalidOperationException($"A group of more than {list.Capacity} parts does not fit the anatomy panel.");
        }

        return list;
    }

    /// <summary>Opens a folded group (closing the others when it would not fit beside them) or folds an open one.</summary>
    public void Toggle(string name)
    {
        var group = _groups.Find(g => g.Name == name) ?? throw new ArgumentException($"No group '{name}'.", nameof(name));
        if (!group.Open && _groups.Where(g => g.Open).Sum(g => g.Parts.Count) + group.Parts.Count > Capacity)
        {
            _groups.ForEach(g => g.Open = false);
        }

        group.Open = !group.Open;
        LayOut();
    }

    /// <summary>Opens exactly the named groups.</summary>
    public void Show(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        _groups.ForEach(g => g.Open = names.Contains(g.Name));
        LayOut();
    }

    private void LayOut()
    {
        var cell = _firstCell;
        foreach (var group in _groups)
        {
            group.Button.Colors.MakeActive(group.Open);
            group.Button.Label.Text = group.Open ? "Fold" : "Open";
            foreach (var part in group.Parts)
            {
                part.Slot.SetActive(group.Open);
                if (group.Open)
                {
                    _panel.MoveToCell(part, cell++);
                }
            }
        }
    }

    private static string Capitalised(string name) => char.ToUpperInvariant(name[0]) + name[1..];

    private sealed class Group(string name, ControlPanelButton button, List<ControlPanelButton> parts)
    {
        public string Name { get; } = name;

        public ControlPanelButton Button { get; } = button;

        public List<ControlPanelButton> Parts { get; } = parts;

        public bool Open { get; set; }
    }
}
