namespace EscapeRoom.Game.Tests.Support;

/// <summary>Small fixture scenes for the progress, sound and tap-to-open scripts.</summary>
public static class Rooms
{
    /// <summary>Services, a hint box of three steps, an item box and a stage with things to open.</summary>
    public const string Room = """
        scene: Room
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: SEManager
            audio: {}
            scripts:
              - SEManager: { audioSource: ., Pinpon: Pinpon, Bubu: Bubu, Get: Get, Kati: Kati, Pi: Pi, Pon: Pon, ItemTurn: ItemTurn, Cansel: Cansel, Sponge: Sponge, Drain: Drain, Mirror: Mirror, Move: Move, Starting: Starting, Scan: Scan, Door: Door, Key: Key, Biri: Biri, Coin: Coin, PiPiPiPi: PiPiPiPi, Locked: Locked }
          - name: BGMManager
            audio: { clip: Music, loop: true }
            scripts: [ { BGMManager: { audioSource: . } } ]
          - name: SaveData
            scripts: [ { SaveData: { ItemBox: Box, Stage: Stage, HintAnswerBox: HintAnswerBox } } ]
          - name: HintAnswerBox
            scripts:
              - HintAnswerBox: { gameObjectList: [Hints/H0, Hints/H1, Hints/H2], boolList: [false, false, false] }
          - name: Hints
            children:
              - { name: H0, active: false }
              - { name: H1, active: false }
              - { name: H2, active: false }
          - name: Box
            children:
              - name: Sponge
                active: false
                children: [ { name: Frame, active: false } ]
              - { name: Twin, active: false }
              - { name: Twin, active: true }
          - name: Stage
            children:
              - name: Desk
                children:
                  - name: Drawer
                    sprite: { art: drawer_closed.svg, size: [2, 1] }
                    button: { onTap: [ { target: ., call: TapOpen.Open } ] }
                    scripts:
                      - TapOpen: { CloseList: [., "", ../Both], OpenList: [null, ../DrawerOpen, ../Both, Box/Sponge] }
                  - { name: DrawerOpen, active: false }
                  - { name: Both, active: true }
                  - name: Lamp
                    active: false
                    children: [ { name: Bulb } ]
              - name: Projector
                position: [0, 3]
                sprite: { art: film.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: TapOpen.Q9HintOpen } ] }
                scripts: [ { TapOpen: { OpenList: [../Screen] } } ]
              - { name: Screen, active: false }
              - name: Film
                active: false
                animator:
                  clips:
                    Play: { length: 1.0, events: [[1.0, EndAnimation]] }
                scripts: [ { Q9HintController: { UI: UI, Panel: Panel, OpenImage: ../LastFrame } } ]
              - { name: LastFrame, active: false }
          - name: UI
          - { name: Panel, active: false }
        """;
}
