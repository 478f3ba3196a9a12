; The Windows installer (NSIS 3), built by tools/windows-installer.sh:
;   makensis -DVERSION=1.2.3 -DFILES=files.nsh -DREMOVE=remove.nsh -DICON=icon.ico -DOUTFILE=setup.exe varomil.nsi
; (FILES installs the published folder's files, REMOVE deletes exactly those.)
; It installs for the current user only (no administrator needed) into
; %LOCALAPPDATA%\Programs\Varomil, with shortcuts in the Start menu and on the desktop and an entry
; in the installed programs list. The uninstaller removes exactly the files it installed; the best
; score in %APPDATA%\Varomil stays.
Unicode true
; A 64-bit installer, like the game (and Wine without its 32-bit half can run it).
Target amd64-unicode
!include "MUI2.nsh"

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Varomil"

Name "Varomil"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Varomil"
RequestExecutionLevel user
SetCompressor /SOLID lzma
ShowInstDetails nevershow
ShowUninstDetails nevershow

VIProductVersion "${VERSION}.0"
VIAddVersionKey /LANG=0 "ProductName" "Varomil"
VIAddVersionKey /LANG=0 "FileDescription" "Varomil installer"
VIAddVersionKey /LANG=0 "FileVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "ProductVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "CompanyName" "Varomil"
VIAddVersionKey /LANG=0 "LegalCopyright" "The Varomil developers"

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_FINISHPAGE_RUN "$INSTDIR\varomil.exe"
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
; The installer speaks the system's language when it is one of these.
!insertmacro MUI_LANGUAGE "English"
!insertmacro MUI_LANGUAGE "Arabic"
!insertmacro MUI_LANGUAGE "French"

Section "Varomil"
  SetShellVarContext current
  !include "${FILES}"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateShortcut "$SMPROGRAMS\Varomil.lnk" "$INSTDIR\varomil.exe"
  CreateShortcut "$DESKTOP\Varomil.lnk" "$INSTDIR\varomil.exe"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Varomil"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "The Varomil developers"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\varomil.exe"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
  SetShellVarContext current
  Delete "$SMPROGRAMS\Varomil.lnk"
  Delete "$DESKTOP\Varomil.lnk"
  !include "${REMOVE}"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd
