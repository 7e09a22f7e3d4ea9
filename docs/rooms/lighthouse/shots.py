#!/usr/bin/env python3
"""Screenshots of every view of the Keeper's Light (rooms/lighthouse), as a player meets them.

Each shot replays in the game window the first steps of rooms/lighthouse/walkthrough.yaml on a
fresh data folder, then the taps that walk to the view, and takes --screenshot of the frame
after them. Data, log and cache folders are temporary. Run from the repository root after
`dotnet build src/EscapeRoom`; needs a display:
    xvfb-run -a -s "-screen 0 1920x1080x24" python3 docs/rooms/lighthouse/shots.py [NAME ...]
"""
import os, subprocess, sys, tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
OUT = os.path.dirname(os.path.abspath(__file__))
GAME = os.path.join(ROOT, "src", "EscapeRoom", "bin", "Debug", "net10.0", "escape-room.dll")
ROOM = os.path.join(ROOT, "rooms", "lighthouse")
BOX = "Canvas/UI/ItemBox"
RIGHT, LEFT = "- tap: Canvas/UI/RightArrow", "- tap: Canvas/UI/LeftArrow"

# file, steps solved before the shot, the taps from the door wall to the view (and what to open there)
SHOTS = [
    ("title.png", None, []),
    ("view-door.png", 0, []),
    ("view-door-coat-open.png", 1, ["- tap: Stage/DoorWall/Coat"]),
    ("view-door-lock.png", 3, ["- tap: Stage/DoorWall/LockBox"]),
    ("view-door-lock-open.png", 4, ["- tap: Stage/DoorWall/LockBox"]),
    ("view-door-open.png", 4, [RIGHT, "- tap: Stage/DeskWall/Chest", "- tap: Stage/DeskWall/ChestLogbook", f"- tap: {BOX}/Logbook/Detail/Back", LEFT,
                               "- tap: Stage/DoorWall/LockBox"] + [f"- tap: Stage/DoorWall/Keypad/Pad/{k}" for k in ("Key1", "Key8", "Key7", "Key4", "OK")] + ["- wait: 2.2"]),
    ("view-desk.png", 0, [RIGHT]),
    ("view-signal-box.png", 0, [RIGHT, "- tap: Stage/DeskWall/SignalBoxSpot", "- tap: Unsaved/DeskUnsaved/KeyBlue", "- tap: Unsaved/DeskUnsaved/KeyRed"]),
    ("view-signal-box-solved.png", 1, [RIGHT, "- tap: Stage/DeskWall/SignalBoxSpot"]),
    ("view-desk-chest-open.png", 4, [RIGHT, "- tap: Stage/DeskWall/Chest"]),
    ("view-lamp.png", 0, [LEFT]),
    ("view-lamp-lit.png", 2, [LEFT]),
    ("view-power-box.png", 1, [LEFT, "- tap: Stage/LampWall/Lamp/PowerSpot", f"- tap: {BOX}/Battery1", "- tap: Stage/LampWall/PowerBox/Cradle2/Socket"]),
    ("view-power-box-full.png", 2, [LEFT, "- tap: Stage/LampWall/Lamp/PowerSpot"]),
    ("view-shutters-dark.png", 0, [LEFT, "- tap: Stage/LampWall/Lamp/ShutterSpot"]),
    ("view-shutters.png", 2, [LEFT, "- tap: Stage/LampWall/Lamp/ShutterSpot", "- tap: Stage/LampWall/Shutters/Keys/K1"]),
    ("view-shutters-solved.png", 3, [LEFT, "- tap: Stage/LampWall/Lamp/ShutterSpot"]),
    ("items-batteries.png", 1, ["- tap: Stage/DoorWall/Coat", "- tap: Stage/DoorWall/CoatBattery", f"- tap: {BOX}/Battery3/Detail/Back", f"- tap: {BOX}/Battery1"]),
    ("detail-key.png", 3, [f"- tap: {BOX}/Key", f"- tap: {BOX}/Key"]),
    ("detail-logbook-back.png", 4, [RIGHT, "- tap: Stage/DeskWall/Chest", "- tap: Stage/DeskWall/ChestLogbook", f"- tap: {BOX}/Logbook/Detail"]),
    # the longest answer, step 2's: the hint first (each behind its rewarded ad), then the answer
    ("hint-answer.png", 2, ["- wait: 2.0", "- tap: Canvas/UI/MenuButton", "- tap: Canvas/Windows/MenuWindow/Hints",
                            "- tap: Canvas/Windows/HintWindow/HintButton", "- wait: 5.5", "- closeAd: true",
                            "- tap: Canvas/HintPanels/Hint2Hint/Close", "- wait: 1.0", "- tap: Canvas/Windows/MenuWindow/Hints",
                            "- tap: Canvas/Windows/HintWindow/AnswerButton", "- wait: 5.5", "- closeAd: true"]),
    ("clear.png", 5, []),
]


def steps():
    """The walkthrough's runner lines, grouped by step."""
    groups = []
    for line in open(os.path.join(ROOM, "walkthrough.yaml")).read().split("\n"):
        if line.startswith("# ==== step "):
            groups.append([])
        elif line.startswith("- ") and groups:
            groups[-1].append(line)
    return groups


def shoot(name, solved, taps, groups, tmp):
    home = tempfile.mkdtemp(dir=tmp)
    env = dict(os.environ, XDG_DATA_HOME=home, XDG_STATE_HOME=home, XDG_CACHE_HOME=os.path.join(tmp, "cache"), XDG_CONFIG_HOME=home)
    lines = ["- frames: 1"] + sum(groups[:solved or 0], []) + taps + ["- wait: 0.6"]
    script = os.path.join(home, "shot.yaml")
    open(script, "w").write("\n".join(lines) + "\n")
    args = ["dotnet", GAME, "--content", ROOM, "--data-dir", os.path.join(home, "data"), "--windowed", "540x960",
            "--screenshot", os.path.join(OUT, name)]
    if solved is not None:
        args += ["--scene", "GameScene", "--script", script]
    r = subprocess.run(args, capture_output=True, text=True, env=env)
    if r.returncode != 0 or " ERROR " in r.stderr:
        sys.exit(f"{name}: exit {r.returncode}\n{r.stderr[-3000:]}")
    print(name)


def main():
    wanted = set(sys.argv[1:])
    groups = steps()
    with tempfile.TemporaryDirectory(prefix="lighthouse-shots-") as tmp:
        for shot in SHOTS:
            if not wanted or shot[0] in wanted:
                shoot(*shot, groups, tmp)


main()
