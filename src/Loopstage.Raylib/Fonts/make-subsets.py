#!/usr/bin/python3
"""Rebuilds the shipped font subsets from Debian's fonts-noto-core and fonts-noto-cjk.

Needs python3-fonttools. The CJK faces keep only the characters the interface texts use (plus ASCII),
so run this again after changing a Japanese, Korean or Chinese text.
Usage: /usr/bin/python3 make-subsets.py
"""
import os, re, subprocess, sys

HERE = os.path.dirname(os.path.abspath(__file__))
TEXTS = os.path.join(HERE, '..', '..', 'Loopstage.Content', 'Localization', 'Texts')
NOTO = '/usr/share/fonts/truetype/noto'
CJK = '/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc'
NAMES = {'ja': '日本語', 'ko': '한국어', 'zh-Hans': '简体中文'}

COMMON = '0020-007E,00A0-00BF,00D7,00F7,2000-206F,25CC'
SANS = COMMON + ',00C0-024F,0250-02FF,0300-036F,0400-052F,1E00-1EFF,20A0-20BF,2100-2122,2190-2195'
SCRIPTS = {
    'NotoSans': SANS,
    'NotoSansArabic': COMMON + ',0600-06FF,0750-077F,08A0-08FF,FB50-FDFF,FE70-FEFF',
    'NotoSansDevanagari': COMMON + ',0900-097F,A8E0-A8FF,1CD0-1CFF,20B9',
    'NotoSansThai': COMMON + ',0E00-0E7F',
}
SYMBOLS = '2605,2606,2713,2714,2716,2717,2764,25B6,25C0'


def subset(src, out, unicodes=None, text=None, number=None, features='*'):
    args = [sys.executable, '-m', 'fontTools.subset', src, f'--output-file={os.path.join(HERE, out)}',
            f'--layout-features={features}', '--no-hinting', '--desubroutinize', '--notdef-outline']
    if unicodes: args.append(f'--unicodes={unicodes}')
    if text: args.append(f'--text={text}')
    if number is not None: args.append(f'--font-number={number}')
    subprocess.run(args, check=True)


def cjk_text(code):
    with open(os.path.join(TEXTS, f'{code}.txt'), encoding='utf-8') as f:
        body = ''.join(line.split(' = ', 1)[1] for line in f if ' = ' in line)
    chars = {c for c in body + NAMES[code] if ord(c) >= 0x2E80 and not 0xFE00 <= ord(c) <= 0xFE0F}
    return ''.join(sorted(chars)) + ''.join(chr(c) for c in range(0x20, 0x7F)) + '…'


for family, ranges in SCRIPTS.items():
    for weight in ('Regular', 'Bold'):
        subset(f'{NOTO}/{family}-{weight}.ttf', f'{family}-{weight}.ttf', unicodes=ranges)
subset(f'{NOTO}/NotoSansSymbols2-Regular.ttf', 'NotoSansSymbols2-Subset.ttf', unicodes=SYMBOLS)
# Horizontal text only: the vertical and stylistic alternates would triple the size.
for code, out, number in (('ja', 'NotoSansJP-Subset.otf', 0), ('ko', 'NotoSansKR-Subset.otf', 1), ('zh-Hans', 'NotoSansSC-Subset.otf', 2)):
    subset(CJK, out, text=cjk_text(code), number=number, features='ccmp,locl,kern,palt')
