#!/usr/bin/env python3
"""Checks that a change to the solver searched the same positions as before.

Usage: solver_same_nodes.py BEFORE AFTER
Both files are `solver --out` files (lines "draw deal verdict ms nodes"). Every deal decided in both
must have the same verdict and the same node count; a change meant only to make each position
cheaper keeps them all equal. Deals decided in one run only are listed too (a budget in time
decides more deals on a faster build); they are not faults. Exit code 1 on any difference.
"""
import sys


def read(path):
    runs = {}
    for line in open(path):
        f = line.split()
        if len(f) >= 5:
            runs[(int(f[0]), int(f[1]))] = (f[2], f[4])
    return runs


def main():
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    before, after = read(sys.argv[1]), read(sys.argv[2])
    both = differ = 0
    for key in sorted(before):
        if key not in after:
            continue
        (vb, nb), (va, na) = before[key], after[key]
        if vb != "Unknown" and va != "Unknown":
            both += 1
            if vb != va or nb != na:
                differ += 1
                print(f"DIFFERENT draw {key[0]} deal {key[1]}: {vb} {nb} nodes before, {va} {na} now")
        elif vb != va:
            print(f"decided in one run only: draw {key[0]} deal {key[1]}: {vb} before, {va} now")
    print(f"{both} deals decided in both runs, {differ} with another verdict or node count")
    sys.exit(1 if differ else 0)


main()
