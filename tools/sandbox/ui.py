"""The arena's round panels (clear, defeat, pause), in the runner's panel style, for a landscape screen."""
from lib import *

def ui_rect(anchor_min=(0.5, 0.5), anchor_max=(0.5, 0.5), pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    return {'type': 'UiRect', 'AnchorMin': list(anchor_min), 'AnchorMax': list(anchor_max),
            'Pivot': list(pivot), 'AnchoredPosition': list(pos), 'SizeDelta': list(size)}

def stretch():
    return ui_rect((0, 0), (1, 1), (0, 0), (0, 0))

def ui_text(text, size, color='#FFFFFF', outline=None, outline_width=0):
    c = {'type': 'Text', 'text': text, 'FontSize': size, 'Color': color, 'Alignment': 'MiddleCenter', 'Bold': True, 'WordWrap': False}
    if outline:
        c['OutlineColor'] = outline
        c['OutlineWidth'] = outline_width
    return c

def ui_image(color, radius=0, outline=None, outline_width=0):
    c = {'type': 'Image', 'Color': color, 'CornerRadius': radius}
    if outline:
        c['OutlineColor'] = outline
        c['OutlineWidth'] = outline_width
    return c

def button(name, label, x, y, color, outline):
    return node(name, components=[ui_rect(pos=(x, y), size=(520, 150)), ui_image(color, 75, '#FFFFFF', 10),
                                  {'type': 'Button', 'Transition': 'ColorTintAndScale', 'PressedScale': 0.93}], children=[
        node('Label', components=[stretch(), ui_text(label, 78, '#FFFFFF', outline, 8)])])

def panel(name, card, border, title, title_color, title_outline, lines, buttons, hint):
    kids = [node('Title', components=[ui_rect((0.5, 1), (0.5, 1), (0, -110), (860, 170)), ui_text(title, 130, title_color, title_outline, 11)])]
    for i, (line_name, text, size, color) in enumerate(lines):
        # A line too long for the card wraps onto a second line inside it.
        wraps = len(text) * size * 0.55 > 860
        label = ui_text(text, size, color, '#FFFFFF', 4)
        label['WordWrap'] = wraps
        kids.append(node(line_name, components=[ui_rect((0.5, 1), (0.5, 1), (0, -250 - i * 88 - (12 if wraps else 0)), (860, 112 if wraps else 90)), label]))
    kids.append(node('Hint', components=[ui_rect((0.5, 0), (0.5, 0), (0, 50), (860, 60)), ui_text(hint, 40, '#8E7FA0')]))
    return node(name, active=False, components=[stretch()], children=[
        node('Dim', components=[stretch(), ui_image('#1B10334A', 0)]),
        node('Card', components=[ui_rect(pos=(0, 90), size=(940, 560)), ui_image(card, 70, border, 12)], children=kids),
    ] + buttons)

def round_canvas():
    clear = panel('ClearPanel', '#FFF7E6', '#FFB703', 'CLEAR!', '#FFB703', '#9C4A00',
                  [('TimeText', 'Time 0:00.0', 76, '#6D597A'), ('BestText', '', 58, '#E09F3E')],
                  [button('RestartButton', 'PLAY AGAIN', 0, -300, '#06D6A0', '#05825F')], 'R or Enter: play again')
    defeat = panel('DefeatPanel', '#F1F3FF', '#8E9AAF', 'DEFEATED...', '#EF476F', '#FFFFFF',
                   [('LeftText', '0 of 0 enemies were left', 64, '#6D597A'), ('Tip', 'Tip: keep moving, and grab the green pick-ups', 44, '#8E9AAF')],
                   [button('RestartButton', 'RETRY', 0, -300, '#118AB2', '#0A4F66')], 'R or Enter: retry')
    pause = panel('PausePanel', '#F1F3FF', '#8E9AAF', 'PAUSED', '#118AB2', '#FFFFFF',
                  [('Goal', 'Defeat every enemy!', 64, '#6D597A')],
                  [button('ResumeButton', 'RESUME', -290, -300, '#06D6A0', '#05825F'),
                   button('RestartButton', 'RESTART', 290, -300, '#118AB2', '#0A4F66')], 'Esc: resume    R: restart')
    canvas = node('RoundCanvas', comps=[{'type': 'Canvas', 'SortOrder': 10, 'ReferenceResolution': [1920, 1080]}], children=[clear, defeat, pause])
    c = 'RoundCanvas/'
    round_ = node('Round', comps=[{'type': 'SandboxSounds'}, {'type': 'SandboxRound',
        'clearPanel': ref(c + 'ClearPanel'), 'defeatPanel': ref(c + 'DefeatPanel'), 'pausePanel': ref(c + 'PausePanel'),
        'clearTimeText': ref(c + 'ClearPanel/Card/TimeText'), 'clearBestText': ref(c + 'ClearPanel/Card/BestText'),
        'defeatText': ref(c + 'DefeatPanel/Card/LeftText'),
        'clearRestartButton': ref(c + 'ClearPanel/RestartButton'), 'defeatRestartButton': ref(c + 'DefeatPanel/RestartButton'),
        'resumeButton': ref(c + 'PausePanel/ResumeButton'), 'pauseRestartButton': ref(c + 'PausePanel/RestartButton')}])
    return [canvas, round_]
