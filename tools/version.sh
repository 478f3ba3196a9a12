#!/bin/sh
# Prints the version of the game: the one number in Directory.Build.props that the program, the
# packages' names and the software-centre metadata all take.
set -eu
cd "$(dirname "$0")/.."
v=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
case $v in
    [0-9]*.[0-9]*.[0-9]*) ;;
    *) echo "version.sh: no version like 1.2.3 in Directory.Build.props (found '$v')" >&2; exit 1 ;;
esac
case $v in
    *[!0-9A-Za-z.+~-]*) echo "version.sh: the version '$v' has characters a package name cannot hold" >&2; exit 1 ;;
esac
echo "$v"
